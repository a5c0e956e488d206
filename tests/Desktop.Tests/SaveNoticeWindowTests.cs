using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>The player is told about their save in the window itself, and a tap on the notice clears it.</summary>
public sealed class SaveNoticeWindowTests
{
    // In the 540 x 960 window the card runs along the bottom edge; this spot is inside it, left of the text.
    const int CardX = 22, CardY = 915;

    /// <summary>An unattended run on a folder holding the fault; the mean brightness at the card's spot.</summary>
    static float CardSpotBrightness(string fault, params string[] extra)
    {
        using var dir = new TempFolder();
        string data = dir.File("data"), shot = dir.File("shot.png");
        Directory.CreateDirectory(data);
        string said;
        if (fault == "damaged")
        {
            File.WriteAllText(Path.Combine(data, FilePreferenceStore.FileName), "{ broken");
            said = "could not be read";
        }
        else if (fault == "no lock to be had")
        {
            // A folder in the lock file's place: no other game can be kept out, so nothing is saved.
            Directory.CreateDirectory(Path.Combine(data, DataFolder.LockFileName));
            said = "progress cannot be saved";
        }
        else
        {
            // A folder where each save writes its temporary file: every save fails, the first one at start.
            string tmp = Path.Combine(data, FilePreferenceStore.FileName + ".tmp");
            Directory.CreateDirectory(tmp);
            File.WriteAllText(Path.Combine(tmp, "keep"), "");
            said = "could not be written";
        }
        var run = GameProcess.Run(["--screenshot", shot, "--frames", "60", "--data-dir", data, .. extra], dir.Path,
            new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") });
        Assert.True(run.Code == 0, run.Stderr);
        // Headless readers still get the one line.
        Assert.Contains(said, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));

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

    [DisplayTheory]
    [InlineData("damaged")]
    [InlineData("cannot be written")]
    [InlineData("no lock to be had")]
    public void What_happened_to_the_save_is_told_in_the_window_until_a_tap_on_the_notice(string fault)
    {
        DisplayRequirement.Ensure();
        float shown = CardSpotBrightness(fault);
        // Pressed and released on the card, well before the picture.
        float tapped = CardSpotBrightness(fault, "--press", "20:24@270,910");
        Assert.True(shown < 70, $"the dark card is drawn (brightness {shown})");
        Assert.True(tapped > shown + 40, $"the card is gone after the tap (brightness {tapped}, was {shown})");
    }
}
