/*
 * Checks which links DesktopLinkOpener.Open hands to a process and which it turns down. Both tests
 * replace its Start delegate with a lambda that records the call and returns true, so no browser
 * is launched.
 */
using System.Diagnostics;
using TunnelSwing.Desktop.Platform;

namespace TunnelSwing.Desktop.Tests;

public sealed class LinkOpenerTests
{
    [Theory]
    [InlineData("https://example.org/a?b=c", "https://example.org/a?b=c")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("https://github.com/smallstudio/tunnelswing/releases", "https://github.com/smallstudio/tunnelswing/releases")]
    public void Web_links_open_as_one_argument_without_a_shell(string url, string opened)
    {
        ProcessStartInfo? started = null;
        var opener = new DesktopLinkOpener { Start = info => { started = info; return true; } };
        Assert.True(opener.Open(url));
        Assert.NotNull(started);
        Assert.False(started.UseShellExecute);
        Assert.Equal([opened], started.ArgumentList);
        Assert.Equal("", started.Arguments);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n--help")]
    [InlineData("--version")]
    [InlineData("market://details?id=com.smallstudio.tunnelswing")]
    [InlineData("market://details?id=com.x;rm -rf")]
    [InlineData("market://search?q=x")]
    [InlineData("relative/path")]
    public void Anything_else_is_refused_and_nothing_starts(string url)
    {
        bool started = false;
        var opener = new DesktopLinkOpener { Start = _ => started = true };
        // The result alone would not show that Start was left uncalled, hence the flag.
        Assert.False(opener.Open(url));
        Assert.False(started);
    }
}
