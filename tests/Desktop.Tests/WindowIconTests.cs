using TunnelSwing.Desktop.Platform;
using TunnelSwing.Desktop.Tests.Support;
using TunnelSwing.Engine.UI;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The window shows the game's own icon, as the window manager reads it.</summary>
[Collection(WatchedGameCollection.Name)]
public sealed class WindowIconTests
{
    [DisplayFact]
    public void The_game_window_offers_its_icon_painted_by_the_game_at_every_size()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        ulong window = 0;
        PlayingGame.WaitFor(() => (window = screen.FindWindow("Tunnel Swing")) != 0 && screen.Icons(window).Count > 0, 30, "the window and its icon");
        var icons = screen.Icons(window);

        Assert.Equal([16, 32, 48, 64, 128], icons.Select(i => i.Width));
        Assert.All(icons, i => Assert.Equal(i.Width, i.Height));
        foreach (var (side, _, argb) in icons)
        {
            byte[] painted = WindowIcon.Paint(SpriteArt.Icon, side);
            for (int k = 0; k < argb.Length; k++)
            {
                uint expected = (uint)painted[k * 4 + 3] << 24 | (uint)painted[k * 4] << 16 | (uint)painted[k * 4 + 1] << 8 | painted[k * 4 + 2];
                if (argb[k] != expected) Assert.Fail($"{side} px icon, pixel {k % side},{k / side}: {argb[k]:X8}, painted {expected:X8}");
            }
        }
        // What a person sees in the 64 pixel one: corners left clear, the sky's blue at the middle of the left edge,
        // the red jacket left of the centre.
        var big = icons.Single(i => i.Width == 64).Argb;
        Assert.Equal(0u, big[0] >> 24);
        var (r, g, b) = Rgb(big[32 * 64 + 4]);
        Assert.True(b > r + 60 && b > g, $"sky {r},{g},{b}");
        (r, g, b) = Rgb(big[(int)(0.66f * 64) * 64 + (int)(0.365f * 64)]);
        Assert.True(r > 150 && g < 80 && b < 80, $"jacket {r},{g},{b}");
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit().Code);
    }

    static (int R, int G, int B) Rgb(uint argb) => ((int)(argb >> 16) & 0xFF, (int)(argb >> 8) & 0xFF, (int)argb & 0xFF);
}
