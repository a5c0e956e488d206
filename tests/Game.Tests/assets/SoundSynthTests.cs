namespace TunnelSwing.Game.Tests;

public class SoundSynthTests
{
    public static TheoryData<string, double, double> Clips => new()
    {
        { "coin", 0.25, 0.35 },
        { "goal", 1.0, 1.5 },
    };

    /// <summary>
    /// Any name but "coin" yields the goal clip, so a third clip needs a branch here as well as a
    /// row in Clips.
    /// </summary>
    static float[] Clip(string name) => (name == "coin" ? SoundSynth.Coin() : SoundSynth.Goal()).samples.ToArray();

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_short_loud_enough_unclipped_and_click_free(string name, double minSeconds, double maxSeconds)
    {
        float[] s = Clip(name);
        double seconds = (double)s.Length / SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);

        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(Math.Abs);
        // Peaks at 0.7: room for a few one-shots at once before the output clips.
        Assert.InRange(peak, 0.7f - 0.001f, 0.7f + 0.001f);

        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.05, $"rms {rms}");

        // Starting and ending at silence: no click when a one-shot starts or runs out.
        Assert.True(Math.Abs(s[0]) < 0.01f);
        Assert.True(s[^64..].Max(Math.Abs) < 0.01f);
    }

    [Fact]
    public void The_coin_blip_rises_from_B5_to_E6()
    {
        float[] s = Clip("coin");
        Assert.True(Power(s, 0.005, 0.05, SoundSynth.B5) > 10 * Power(s, 0.005, 0.05, SoundSynth.E6));
        Assert.True(Power(s, 0.08, 0.2, SoundSynth.E6) > 10 * Power(s, 0.08, 0.2, SoundSynth.B5));
    }

    [Fact]
    public void The_goal_chime_plays_a_rising_major_arpeggio()
    {
        float[] s = Clip("goal");
        double[] notes = [SoundSynth.C5, SoundSynth.E5, SoundSynth.G5, SoundSynth.C6];
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start 0.1 s apart and each window lies inside one slot: for i = 2 it runs from
            // 0.21 to 0.28 s. Earlier notes may still ring there, so the test asks only which is
            // loudest.
            double from = i * 0.1 + 0.01, to = from + 0.07;
            // The newest note is the loudest right after it starts.
            int loudest = Enumerable.Range(0, notes.Length).MaxBy(n => Power(s, from, to, notes[n]));
            Assert.Equal(i, loudest);
        }
    }

    /// <summary>Goertzel power of one frequency in a window of the clip (seconds).</summary>
    static double Power(float[] s, double from, double to, double freq)
    {
        int a = (int)(from * SoundSynth.SampleRate), b = (int)(to * SoundSynth.SampleRate);
        // The result is not divided by the window length, so only powers taken over the same
        // window can be compared.
        double k = 2 * Math.Cos(2 * Math.PI * freq / SoundSynth.SampleRate), s1 = 0, s2 = 0;
        for (int i = a; i < b; i++)
        {
            double s0 = s[i] + k * s1 - s2;
            s2 = s1; s1 = s0;
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }
}
