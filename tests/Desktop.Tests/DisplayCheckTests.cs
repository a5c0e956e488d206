/*
 * Checks that DisplayCheck tells whether an X display can be used and gives a reason either way:
 * an exact one-line text when the display is unset, empty or cannot be opened, and a text naming
 * GLX when it is usable.
 */
using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData("", "no display: DISPLAY is not set")]
    [InlineData(":987", "no display: cannot open X display :987")]
    public void Without_a_reachable_display_the_reason_is_one_clear_line(string? display, string reason)
    {
        var status = DisplayCheck.Check(display);
        Assert.False(status.Usable);
        Assert.Equal(reason, status.Reason);
    }

    [DisplayFact]
    public void The_virtual_screen_is_usable()
    {
        DisplayRequirement.Ensure();
        var status = DisplayCheck.Check();
        Assert.True(status.Usable, status.Reason);
        Assert.Contains("GLX", status.Reason);
    }
}
