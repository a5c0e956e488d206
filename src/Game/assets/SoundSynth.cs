namespace TunnelSwing.Game;

/// <summary>The game's two sound effects, synthesised as mono samples in -1..1.</summary>
public static class SoundSynth
{
    /// <summary>Sample rate of the synthesised clips, in hertz.</summary>
    public const int SampleRate = 44100;

    public const double B5 = 987.77, E6 = 1318.51;
    public const double C5 = 523.25, E5 = 659.26, G5 = 783.99, C6 = 1046.50;

    /// <summary>Peak level of every clip: leaves headroom for a few overlapping one-shots.</summary>
    public const float Peak = 0.7f;

    /// <summary>A bright coin blip: a quick B5 then a ringing E6, about 0.3 s; made when first played.</summary>
    public static AudioClip Coin(int sampleRate = SampleRate) => new("Coin", () => CoinSamples(sampleRate), sampleRate);

    static float[] CoinSamples(int sampleRate)
    {
        var s = new float[(int)(0.30 * sampleRate)];
        // The first note is cut short by the second, as a coin pickup sounds.
        AddNote(s, sampleRate, B5, start: 0, length: 0.065, decay: 0.08, brightness: 0.55);
        AddNote(s, sampleRate, E6, start: 0.060, length: 0.24, decay: 0.09, brightness: 0.55);
        Normalize(s, Peak);
        return s;
    }

    /// <summary>A goal chime: a rising C major arpeggio whose notes ring on and fade softly, about 1.3 s; made when
    /// first played.</summary>
    public static AudioClip Goal(int sampleRate = SampleRate) => new("Goal", () => GoalSamples(sampleRate), sampleRate);

    static float[] GoalSamples(int sampleRate)
    {
        var s = new float[(int)(1.3 * sampleRate)];
        double[] notes = [C5, E5, G5, C6];
        for (int i = 0; i < notes.Length; i++)
        {
            double start = i * 0.1;
            // The top note rings longest so the chime ends on the octave.
            double length = i == notes.Length - 1 ? 1.3 - start : 0.9;
            AddNote(s, sampleRate, notes[i], start, length, decay: i == notes.Length - 1 ? 0.35 : 0.25, brightness: 0.2);
        }
        Normalize(s, Peak);
        return s;
    }

    /// <summary>
    /// Adds one note: a sine blended with a band-limited square (odd harmonics below Nyquist, so no
    /// aliasing whistle), a 3 ms attack, an exponential decay with the given time constant in seconds,
    /// and a short fade at the end of its length so it never clicks.
    /// </summary>
    static void AddNote(float[] s, int rate, double freq, double start, double length, double decay, double brightness)
    {
        int first = (int)(start * rate);
        int count = Math.Min((int)(length * rate), s.Length - first);
        int attack = (int)(0.003 * rate), fade = Math.Min((int)(0.02 * rate), count / 2);
        int harmonics = Math.Min((int)(rate / 2.0 / freq), 15);
        for (int n = 0; n < count; n++)
        {
            double t = (double)n / rate, phase = 2 * Math.PI * freq * t;
            // Each odd harmonic turns on from the last by twice the phase: one sine and cosine a sample, not eight.
            var (sin, cos) = Math.SinCos(phase);
            double sin2 = 2 * sin * cos, cos2 = 1 - 2 * sin * sin;
            double square = 0, sinH = sin, cosH = cos;
            for (int h = 1; h <= harmonics; h += 2)
            {
                square += sinH / h;
                (sinH, cosH) = (sinH * cos2 + cosH * sin2, cosH * cos2 - sinH * sin2);
            }
            square *= 4 / Math.PI;
            double tone = (1 - brightness) * sin + brightness * 0.5 * square;
            double env = Math.Exp(-t / decay);
            if (n < attack) env *= (double)n / attack;
            if (n >= count - fade) env *= (double)(count - n) / fade;
            s[first + n] += (float)(tone * env);
        }
    }

    static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (float v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
