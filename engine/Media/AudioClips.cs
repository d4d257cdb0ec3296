namespace Engine;

/// <summary>
/// Sounds made in code, so the game has audio without recorded files: an engine hum that loops
/// seamlessly, beeps, hits, coin pickups and short jingles. Deterministic: the same arguments give
/// the same samples.
/// </summary>
public static class AudioClips
{
    public const int Rate = 22050;

    /// <summary>
    /// A low engine drone: a fundamental with a few harmonics and a slow throb, a whole number of
    /// cycles long so it loops without a click. Pitch it up with the source's pitch for revs.
    /// </summary>
    public static AudioClip EngineHum(string name = "EngineHum", float frequency = 55f, float seconds = 1f)
    {
        int cycles = Math.Max(1, (int)MathF.Round(frequency * seconds));
        int n = (int)MathF.Round(cycles * Rate / frequency);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double ph = 2 * Math.PI * cycles * i / n;
            double v = 0.55 * Math.Sin(ph) + 0.25 * Math.Sin(2 * ph + 0.3) + 0.12 * Math.Sin(3 * ph + 1.1) + 0.08 * Math.Sin(5 * ph);
            double throb = 0.85 + 0.15 * Math.Sin(2 * Math.PI * 4 * i / n);
            s[i] = (float)(0.6 * v * throb);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A sine beep with short fades at both ends.</summary>
    public static AudioClip Beep(string name = "Beep", float frequency = 880f, float seconds = 0.12f, float volume = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        for (int i = 0; i < n; i++)
            s[i] = (float)(volume * Envelope(i, n, 0.01, 0.03) * Math.Sin(2 * Math.PI * frequency * i / Rate));
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A thud: filtered noise over a falling low tone, decaying fast. Harder hits are louder.</summary>
    public static AudioClip Hit(string name = "Hit", float seconds = 0.25f, float hardness = 0.7f, uint seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        uint state = seed == 0 ? 1u : seed;
        double low = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double decay = Math.Exp(-t * (12 + 10 * hardness));
            double noise = Next(ref state);
            low += (noise - low) * (0.08 + 0.3 * hardness);
            double tone = Math.Sin(2 * Math.PI * (90 - 40 * t / seconds) * t);
            s[i] = (float)(Math.Clamp(hardness, 0.1, 1) * decay * (0.6 * low + 0.5 * tone));
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>The pickup chime: two quick rising notes with a bright overtone.</summary>
    public static AudioClip Coin(string name = "Coin")
    {
        int n = (int)(0.28f * Rate), split = (int)(0.07f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double f = i < split ? 987.77 : 1318.51; // B5 then E6
            double t = i / (double)Rate;
            double env = i < split ? Envelope(i, split, 0.005, 0.01) : Math.Exp(-(i - split) / (double)Rate * 9);
            s[i] = (float)(0.45 * env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)));
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>A short melody of notes (frequencies in Hz, 0 for a rest), each lasting noteSeconds.</summary>
    public static AudioClip Jingle(string name, float[] notes, float noteSeconds = 0.14f)
    {
        ArgumentNullException.ThrowIfNull(notes);
        int per = Math.Max(1, (int)(noteSeconds * Rate));
        var s = new float[Math.Max(1, per * notes.Length)];
        for (int k = 0; k < notes.Length; k++)
        {
            if (notes[k] <= 0) continue;
            for (int i = 0; i < per; i++)
            {
                double t = i / (double)Rate;
                double env = Envelope(i, per, 0.01, 0.3);
                double v = Math.Sin(2 * Math.PI * notes[k] * t) + 0.25 * Math.Sin(4 * Math.PI * notes[k] * t);
                s[k * per + i] = (float)(0.4 * env * v);
            }
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>The level-complete fanfare (C E G C).</summary>
    public static AudioClip WinJingle() => Jingle("WinJingle", new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.15f);

    /// <summary>The failure tune (G E C, falling).</summary>
    public static AudioClip FailJingle() => Jingle("FailJingle", new[] { 392f, 329.63f, 261.63f }, 0.2f);

    static double Envelope(int i, int n, double attack, double release)
    {
        double t = i / (double)Rate, left = (n - i) / (double)Rate;
        return Math.Min(1, Math.Min(t / attack, left / release));
    }

    // xorshift32: a fixed noise sequence, independent of the game's random source.
    static double Next(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x / (double)uint.MaxValue * 2 - 1;
    }
}
