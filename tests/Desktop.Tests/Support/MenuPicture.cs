namespace TunnelSwing.Desktop.Tests.Support;

/// <summary>What a window test reads off the window's own picture of the start menu.</summary>
static class MenuPicture
{
    /// <summary>Waits for the game's window on the screen, its focus and the start menu drawn in it; returns the window.</summary>
    public static ulong WaitForTheMenu(XServer screen)
    {
        ulong window = 0;
        PlayingGame.WaitFor(() => (window = screen.FindWindow(DesktopHost.Title)) != 0, 30, "the game's window");
        PlayingGame.WaitFor(() => screen.Focused() == window, 30, "the focus on the game");
        PlayingGame.WaitFor(() => TitlePixels(screen.Capture(window)) > 500, 30, "the menu's title on the screen");
        return window;
    }

    /// <summary>The menu's white title across the top of a portrait window, in pixels.</summary>
    public static int TitlePixels((int Width, int Height, (byte R, byte G, byte B)[] Pixels) shot) =>
        Count(shot, 0.15f, 0.28f, p => p.R > 235 && p.G > 235 && p.B > 235);

    /// <summary>Pixels passing the test in the middle half of the rows between top and bottom (fractions of the height).</summary>
    public static int Count((int Width, int Height, (byte R, byte G, byte B)[] Pixels) shot, float top, float bottom,
        Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = (int)(shot.Height * top); y < (int)(shot.Height * bottom); y++)
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
                if (test(shot.Pixels[y * shot.Width + x])) n++;
        return n;
    }
}
