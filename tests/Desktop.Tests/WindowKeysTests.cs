using TunnelSwing.Desktop.Tests.Support;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The window game played from the keyboard, with real key events on a screen of the test's own.</summary>
public sealed class WindowKeysTests
{
    static bool IsFocusBlue((byte R, byte G, byte B) p) => Math.Abs(p.R - 64) < 24 && Math.Abs(p.G - 156) < 24 && p.B > 230;

    // The focus ring's blue, as drawn over the pause menu's card.
    static int FocusPixels((int Width, int Height, (byte R, byte G, byte B)[] Pixels) shot) => shot.Pixels.Count(IsFocusBlue);

    // How far down the window the ring is drawn, pixels from the top (the middle of its blue).
    static double FocusRow((int Width, int Height, (byte R, byte G, byte B)[] Pixels) shot)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < shot.Pixels.Length; i++)
            if (IsFocusBlue(shot.Pixels[i])) { sum += i / shot.Width; n++; }
        return n == 0 ? double.NaN : sum / n;
    }

    [DisplayFact]
    public void Space_leaves_the_settings_alone_Esc_pauses_and_the_menus_Quit_saves_and_leaves()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        ulong window = MenuPicture.WaitForTheMenu(screen);
        long first = game.WaitForFirstSave();

        // The menu's SETTINGS button, low in the middle; one of the panel's rows (full screen) then lies at the centre.
        screen.Click(270, 835);
        Thread.Sleep(800);
        for (int i = 0; i < 3; i++)
        {
            screen.Key("space");
            Thread.Sleep(150);
        }
        Thread.Sleep(300);
        var shot = screen.Capture(window);
        Assert.Equal(0, FocusPixels(shot));
        // Still the 540 x 960 window: full screen would fill the 600 x 1000 screen.
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Esc closes the settings, the second opens the pause menu with its focus on RESUME; the game plays on.
        screen.Key("Escape");
        Thread.Sleep(600);
        screen.Key("Escape");
        PlayingGame.WaitFor(() => FocusPixels(screen.Capture(window)) > 800, 10, "the pause menu's focus ring");
        // RESUME sits about 415 pixels down a 960 pixel window, SETTINGS 500 and QUIT 585.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double row;
        while ((row = FocusRow(screen.Capture(window))) is not (> 380 and < 450))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, $"the focus ring at row {row}, not on RESUME");
            Thread.Sleep(20);
        }
        screen.Key("Down");
        screen.Key("Down");
        watch.Restart();
        while ((row = FocusRow(screen.Capture(window))) is not (> 550 and < 620))
        {
            Assert.True(watch.Elapsed.TotalSeconds < 10, $"the focus ring at row {row}, not on QUIT");
            Thread.Sleep(20);
        }
        screen.Key("Return");

        var (code, stdout, stderr) = game.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal("", stdout + stderr);
        var saved = game.Saved()!;
        Assert.True(saved.TimeStamp > first, "saved on the way out");
        Assert.True(saved.VibrationEnable, "vibration still on");
        Assert.True(saved.SoundEnable, "sound still on");
    }

    [DisplayFact]
    public void F12_saves_one_picture_a_press_under_a_new_name_and_writes_over_no_file_of_the_folder()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        // Files of the player's in the folder the game was started from, under the names pictures could take.
        var own = new Dictionary<string, string>();
        for (int n = 0; n < 20; n++) own[$"screenshot{n:D3}.png"] = $"the player's picture {n}";
        own["tunnelswing-001.png"] = "the player's own tunnelswing-001";
        foreach (var (name, text) in own) File.WriteAllText(Path.Combine(game.Folder, name), text);
        File.CreateSymbolicLink(Path.Combine(game.Folder, "tunnelswing-002.png"), Path.Combine(game.Folder, "elsewhere.png"));
        ulong window = MenuPicture.WaitForTheMenu(screen);

        const int presses = 15;
        for (int i = 0; i < presses; i++)
        {
            screen.Key("F12");
            Thread.Sleep(120);
        }
        string Shot(int n) => Path.Combine(game.Folder, $"tunnelswing-{n:D3}.png");
        PlayingGame.WaitFor(() => File.Exists(Shot(presses + 2)), 10, "a picture for each press");
        Thread.Sleep(500);
        game.Signal("TERM");
        var (code, _, stderr) = game.WaitForExit();
        Assert.True(code == 0, stderr);

        foreach (var (name, text) in own) Assert.Equal(text, File.ReadAllText(Path.Combine(game.Folder, name)));
        Assert.False(File.Exists(Path.Combine(game.Folder, "elsewhere.png")), "nothing written through the link");
        // 003 to 017, one a press: PNGs of the window's size.
        for (int n = 3; n < 3 + presses; n++)
        {
            var bytes = File.ReadAllBytes(Shot(n));
            Assert.Equal("\x89PNG", System.Text.Encoding.Latin1.GetString(bytes, 0, 4));
            Assert.Equal(540, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        }
        var expected = own.Keys.Append("data").Append("tunnelswing-002.png")
            .Concat(Enumerable.Range(3, presses).Select(n => $"tunnelswing-{n:D3}.png")).Order();
        Assert.Equal(expected, Directory.EnumerateFileSystemEntries(game.Folder).Select(Path.GetFileName).Order());
    }

    [DisplayFact]
    public void F12_in_a_folder_that_cannot_be_written_says_so_in_the_window_and_in_one_line()
    {
        DisplayRequirement.Ensure();
        using var screen = new XServer();
        using var game = new PlayingGame(screen.Display);
        ulong window = MenuPicture.WaitForTheMenu(screen);
        game.WaitForFirstSave();
        game.MakeFolderReadOnly();
        // The notice card along the bottom edge, left of its text (as the save's notices show).
        static float CardSpot((int Width, int Height, (byte R, byte G, byte B)[] Pixels) shot)
        {
            float sum = 0;
            for (int y = 907; y <= 923; y++)
                for (int x = 16; x <= 28; x++)
                {
                    var p = shot.Pixels[y * shot.Width + x];
                    sum += (p.R + p.G + p.B) / 3f;
                }
            return sum / (17 * 13);
        }
        float before = CardSpot(screen.Capture(window));

        screen.Key("F12");
        PlayingGame.WaitFor(() => Math.Abs(CardSpot(screen.Capture(window)) - before) > 40, 10, "the notice card in the window");
        game.Signal("TERM");
        var (code, _, stderr) = game.WaitForExit();
        Assert.True(code == 0, stderr);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"tunnelswing: warning: screenshot: cannot write {Path.Combine(game.Folder, "tunnelswing-001.png")} (", line);
        Assert.Equal(["data"], Directory.EnumerateFileSystemEntries(game.Folder).Select(Path.GetFileName));
    }
}
