namespace Tessel.Engine.Audio;

/// <summary>
/// Makes the game's sounds in code. Loops are built from whole cycles of their base period so they repeat without
/// a click; noise comes from a seeded generator so every run sounds (and tests) the same.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// An engine note at <paramref name="baseHz"/> (the firing frequency) with harmonics shaped by the timbre.
    /// Idle, throttle and cut-off loop; release is a one-shot that falls in pitch and fades.
    /// </summary>
    public static AudioClip Engine(EngineTimbre timbre, float baseHz = 55f, float seconds = 1f, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(baseHz, 0f);
        int frames = Math.Max(1, (int)(seconds * SampleRate));
        // Round the base so the loop holds whole cycles; every harmonic then lines up at the seam too.
        float cycles = MathF.Max(1f, MathF.Round(baseHz * frames / SampleRate));
        float f = cycles * SampleRate / frames;
        var (harmonics, noise, drive) = timbre switch
        {
            EngineTimbre.Idle => (new[] { 1f, 0.55f, 0.3f, 0.12f }, 0.03f, 1.2f),
            EngineTimbre.Throttle => (new[] { 1f, 0.8f, 0.6f, 0.45f, 0.3f, 0.2f }, 0.08f, 2.2f),
            EngineTimbre.Release => (new[] { 1f, 0.6f, 0.25f, 0.15f }, 0.12f, 1.6f),
            _ => (new[] { 1f, 0.9f, 0.7f, 0.5f, 0.35f }, 0.1f, 2.6f),
        };
        var rng = new Random(seed);
        var data = new float[frames + Fade];
        double phase = 0;
        for (int i = 0; i < frames + Fade; i++)
        {
            float t = Math.Min(1f, i / (float)frames);
            double freq = timbre == EngineTimbre.Release ? f * (1.0 - (0.45 * t)) : f;
            phase += freq / SampleRate;
            double p = phase * Math.Tau;
            double s = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                s += harmonics[h] * Math.Sin(p * (h + 1));
            }

            s = (s / harmonics.Length) + (noise * ((rng.NextSingle() * 2f) - 1f));
            // Firing pulses: each cycle starts loud and decays, which gives the note its thump.
            double pulse = 0.6 + (0.4 * Math.Exp(-4.0 * (phase % 1.0)));
            s *= pulse;
            if (timbre == EngineTimbre.CutOff)
            {
                // The limiter cuts ignition about 16 times a second.
                double cut = (i * 16.0 / SampleRate) % 1.0;
                s *= cut < 0.55 ? 1.0 : 0.15;
            }

            double env = timbre == EngineTimbre.Release ? 1.0 - (t * t) : 1.0;
            data[i] = (float)(Math.Tanh(s * drive) * 0.7 * env);
        }

        return new AudioClip("Engine" + timbre, timbre == EngineTimbre.Release ? data[..frames] : CloseLoop(data));
    }

    /// <summary>A two-tone siren: high and low notes alternating, each for half the period (loops).</summary>
    public static AudioClip SirenTwoTone(float highHz = 960f, float lowHz = 770f, float period = 1.2f)
    {
        int frames = (int)(period * SampleRate);
        var data = new float[frames + Fade];
        double phase = 0;
        for (int i = 0; i < frames + Fade; i++)
        {
            double freq = (i % frames) < frames / 2 ? highHz : lowHz;
            phase += freq / SampleRate;
            data[i] = (float)(SquareSoft(phase) * 0.5);
        }

        return new AudioClip("SirenTwoTone", CloseLoop(data));
    }

    /// <summary>A wail siren: the pitch sweeps up and down between two notes once per period (loops).</summary>
    public static AudioClip SirenWail(float lowHz = 600f, float highHz = 1400f, float period = 4f)
    {
        int frames = (int)(period * SampleRate);
        var data = new float[frames + Fade];
        double phase = 0;
        for (int i = 0; i < frames + Fade; i++)
        {
            double t = i / (double)frames;
            double sweep = 0.5 - (0.5 * Math.Cos(t * Math.Tau));
            double freq = lowHz + ((highHz - lowHz) * sweep);
            phase += freq / SampleRate;
            data[i] = (float)(SquareSoft(phase) * 0.5);
        }

        return new AudioClip("SirenWail", CloseLoop(data));
    }

    /// <summary>A short UI click: a decaying tone with a touch of noise.</summary>
    public static AudioClip Click(float hz = 1800f, float seconds = 0.04f, int seed = 7)
    {
        int frames = Math.Max(1, (int)(seconds * SampleRate));
        var rng = new Random(seed);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)SampleRate;
            double env = Math.Exp(-t / (seconds * 0.25));
            data[i] = (float)(((Math.Sin(Math.Tau * hz * t) * 0.8) + (((rng.NextDouble() * 2) - 1) * 0.2)) * env * 0.6);
        }

        return new AudioClip("Click", data);
    }

    /// <summary>Metal or plastic scraping on asphalt: rough low-passed noise with a grinding wobble (loops).</summary>
    public static AudioClip GroundScrape(float seconds = 1f, int seed = 3)
    {
        int frames = (int)(seconds * SampleRate);
        var rng = new Random(seed);
        var data = new float[frames + Fade];
        double low = 0, band = 0;
        for (int i = 0; i < frames + Fade; i++)
        {
            double white = (rng.NextDouble() * 2) - 1;
            low += (white - low) * 0.25;
            band += (low - band) * 0.05;
            double grit = low - band;
            double wobble = 0.7 + (0.3 * Math.Sin(Math.Tau * 23.0 * i / SampleRate));
            data[i] = (float)Math.Clamp(grit * wobble * 2.2, -1.0, 1.0);
        }

        return new AudioClip("GroundScrape", CloseLoop(data));
    }

    /// <summary>Peak absolute sample value.</summary>
    public static float Peak(AudioClip clip) => clip.Samples.Length == 0 ? 0f : clip.Samples.Max(MathF.Abs);

    private static double SquareSoft(double phase) => Math.Tanh(Math.Sin(phase * Math.Tau) * 3.0);

    /// <summary>Samples rendered past the loop's end, blended into its start so the seam is continuous.</summary>
    private const int Fade = 256;

    /// <summary>
    /// Turns <paramref name="data"/> (the loop plus <see cref="Fade"/> samples of its natural continuation) into a
    /// seamless loop: the start fades in from the continuation, which follows the last sample without a jump.
    /// </summary>
    private static float[] CloseLoop(float[] data)
    {
        int frames = data.Length - Fade;
        var loop = new float[frames];
        Array.Copy(data, loop, frames);
        for (int i = 0; i < Fade && i < frames; i++)
        {
            loop[i] = Lerp(data[frames + i], data[i], i / (float)Fade);
        }

        return loop;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
