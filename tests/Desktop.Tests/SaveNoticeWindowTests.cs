using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The player is told about their save in the window itself, and a tap on the notice clears it.</summary>
public sealed class SaveNoticeWindowTests
{
    // In the 540 x 960 window the card runs along the bottom edge; this spot is inside it, left of the text.
    const int CardX = 22, CardY = 915;

    /// <summary>An unattended run on a folder holding a damaged save; the mean brightness at the card's spot.</summary>
    static float CardSpotBrightness(params string[] extra)
    {
        using var dir = new TempFolder();
        string data = dir.File("data"), shot = dir.File("shot.png");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, FilePreferenceStore.FileName), "{ broken");
        var run = GameProcess.Run(["--screenshot", shot, "--frames", "60", "--data-dir", data, .. extra], dir.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") });
        Assert.True(run.Code == 0, run.Stderr);
        // Headless readers still get the one line.
        Assert.Contains("could not be read", run.Stderr);

        var image = LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            float sum = 0;
            int n = 0;
            for (int y = CardY - 8; y <= CardY + 8; y++)
                for (int x = CardX - 6; x <= CardX + 6; x++, n++)
                {
                    var c = GetImageColor(image, x, y);
                    sum += (c.R + c.G + c.B) / 3f;
                }
            return sum / n;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [DisplayFact]
    public void A_save_that_could_not_be_read_is_told_in_the_window_until_a_tap_on_the_notice()
    {
        DisplayRequirement.Ensure();
        float shown = CardSpotBrightness();
        // Pressed and released on the card, well before the picture.
        float tapped = CardSpotBrightness("--press", "20:24@270,910");
        Assert.True(shown < 70, $"the dark card is drawn (brightness {shown})");
        Assert.True(tapped > shown + 40, $"the card is gone after the tap (brightness {tapped}, was {shown})");
    }
}
