namespace TunnelSwing.Engine.Tests.Platform;

public class AudioClipTests
{
    [Fact]
    public void A_clip_made_in_code_is_made_once_when_its_samples_are_first_asked_for_and_a_silent_run_never_asks()
    {
        int made = 0;
        var clip = new AudioClip("Blip", () =>
        {
            Interlocked.Increment(ref made);
            return new float[22050];
        }, 44100);
        // Played on the silent output, as headless runs do: its name is noted, its samples never needed.
        var silent = new SilentAudio();
        silent.Load(clip);
        silent.PlayOneShot(clip, 1);
        Assert.Equal(0, made);
        // The first to ask makes them, whichever thread it is on; everyone gets the same samples.
        var lengths = new float[8];
        Parallel.For(0, lengths.Length, i => lengths[i] = clip.length);
        Assert.Equal(1, made);
        Assert.All(lengths, l => Assert.Equal(0.5f, l));
        Assert.Equal(22050, clip.samples.Length);
        Assert.Equal(1, made);
    }
}
