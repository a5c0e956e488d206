using System.Diagnostics;
using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The game draws its text with the font it carries, on a machine with no fonts of its own.</summary>
[Collection(WatchedGameCollection.Name)]
public sealed class BundledFontWindowTests
{
    /// <summary>
    /// The start screen's title, "TUNNEL SWING" in white across the top of the 540 x 960 window: the columns of the
    /// band it stands in that hold white ink, as runs (a run is a letter, or letters that touch).
    /// </summary>
    public static (int Runs, int Left, int Right) TitleInk(string png)
    {
        var image = LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            int runs = 0, left = -1, right = -1;
            bool inked = false;
            for (int x = 0; x < image.Width; x++)
            {
                bool any = false;
                for (int y = 175; y < 235 && !any; y++)
                {
                    var c = GetImageColor(image, x, y);
                    any = Math.Min(c.R, Math.Min(c.G, c.B)) > 235;
                }
                if (any && !inked) runs++;
                if (any)
                {
                    if (left < 0) left = x;
                    right = x;
                }
                inked = any;
            }
            return (runs, left, right);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [DisplayFact]
    public void The_title_is_drawn_without_a_look_at_any_font_folder()
    {
        DisplayRequirement.Ensure();
        using var dir = new TempFolder();
        string shot = dir.File("shot.png"), trace = dir.File("files.log"), home = dir.File("home");
        Directory.CreateDirectory(home);
        // Every file the game and its libraries name, opened or only looked for, in every thread.
        var info = new ProcessStartInfo("strace")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = dir.Path,
        };
        foreach (string a in (string[])["-f", "-qq", "-e", "trace=%file", "-o", trace, "dotnet",
            Path.Combine(AppContext.BaseDirectory, "tunnelswing.dll"), "--screenshot", shot])
            info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        info.Environment.Remove("XDG_DATA_HOME");
        info.Environment.Remove("XDG_DATA_DIRS");
        Process game;
        try
        {
            game = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new Xunit.Sdk.XunitException($"this test watches the game's file names with strace (apt-get install strace): {e.Message}");
        }
        using (game)
        {
            var stderr = game.StandardError.ReadToEndAsync();
            game.StandardOutput.ReadToEnd();
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
            Assert.True(game.ExitCode == 0, stderr.Result);
        }

        var names = File.ReadAllLines(trace);
        // The trace saw the game at work: its own assembly, and the picture it wrote.
        Assert.Contains(names, l => l.Contains("TunnelSwing.Desktop.dll", StringComparison.Ordinal));
        Assert.Contains(names, l => l.Contains(shot, StringComparison.Ordinal));
        var fontLookups = names.Where(l =>
            l.Contains("/fonts", StringComparison.OrdinalIgnoreCase) || l.Contains("fontconfig", StringComparison.OrdinalIgnoreCase)
            || l.Contains(".ttf", StringComparison.OrdinalIgnoreCase) || l.Contains(".otf", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(fontLookups);

        var (runs, left, right) = TitleInk(shot);
        // Eleven letters, some of which may touch, spread across most of the window.
        Assert.True(runs >= 8 && left < 120 && right > 420, $"title ink: {runs} runs from x {left} to {right}");
    }
}
