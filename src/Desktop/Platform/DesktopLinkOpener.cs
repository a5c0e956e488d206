using System.Diagnostics;
using TunnelSwing.Engine.Platform;

namespace TunnelSwing.Desktop.Platform;

/// <summary>
/// Opens web links with the operating system's opener (xdg-open, open, explorer), started directly with the
/// link as its one argument, never through a shell. Only absolute http and https links are opened; anything
/// else (a file, a script, a phone store's link) is refused.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    /// <summary>Starts a program with arguments; replaced in tests.</summary>
    public Func<ProcessStartInfo, bool> Start { get; init; } = StartProcess;

    public bool Open(string url)
    {
        string? link = ToWebLink(url);
        if (link is null) return false;
        var info = new ProcessStartInfo(Opener()) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(link);
        return Start(info);
    }

    /// <summary>The http(s) link to open for a url, or null when it is not one the game may open.</summary>
    public static string? ToWebLink(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return null;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    static bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            using var p = Process.Start(info);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
