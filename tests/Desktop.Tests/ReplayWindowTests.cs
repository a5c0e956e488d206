using TunnelSwing.Desktop.Tests.Support;
using static Raylib_cs.Raylib;

namespace TunnelSwing.Desktop.Tests;

/// <summary>A replay file played in the window: the recorded attempt moves on the screen with the replay's band of
/// where it is and the keys along the bottom.</summary>
public sealed class ReplayWindowTests
{
    /// <summary>Of the band's rows at the bottom of the window: the share of pixels darkened, and how many are white ink.</summary>
    static (double Dark, int Ink) Band(string png)
    {
        var image = LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            int dark = 0, ink = 0, all = 0;
            for (int y = image.Height - 40; y < image.Height - 2; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = GetImageColor(image, x, y);
                    all++;
                    if (Math.Max(c.R, Math.Max(c.G, c.B)) < 110) dark++;
                    if (Math.Min(c.R, Math.Min(c.G, c.B)) > 200) ink++;
                }
            return ((double)dark / all, ink);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [DisplayFact]
    public void A_replay_plays_in_the_window_under_its_band_of_frame_speed_and_keys()
    {
        DisplayRequirement.Ensure();
        string dir = Directory.CreateTempSubdirectory("tunnelswing-replaywin-").FullName;
        try
        {
            var env = new Dictionary<string, string?> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") };
            var record = GameProcess.Run(["simulate", "--autoplay", "--seconds", "30", "--seed", "1", "--record", Path.Combine(dir, "rec")], dir, env);
            Assert.True(record.Code == 0, record.Stderr);
            string file = Directory.GetFiles(Path.Combine(dir, "rec")).Order().First();
            string early = Path.Combine(dir, "early.png"), late = Path.Combine(dir, "late.png");
            foreach (var (shot, frames) in new[] { (early, "40"), (late, "400") })
            {
                var run = GameProcess.Run(["replay", file, "--screenshot", shot, "--frames", frames], dir, env);
                Assert.True(run.Code == 0, run.Stderr);
            }
            var (dark, ink) = Band(late);
            Assert.True(dark > 0.8, $"{dark:P0} of the band is dark");
            Assert.True(ink > 200, $"{ink} pixels of text in the band");
            // The recorded swing moved the character (and the camera with it) between the two pictures.
            Assert.NotEqual(File.ReadAllBytes(early), File.ReadAllBytes(late));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
