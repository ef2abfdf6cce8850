namespace Hexhold.Game.Audio;

/// <summary>A small seeded noise source (xorshift32): the same seed gives the same sound on every run.</summary>
internal struct Noise
{
    private uint _s;

    public Noise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _s = x;
    }

    /// <summary>-1..1.</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>0..1.</summary>
    public float Unit() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>[min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)((ulong)NextUInt() * (ulong)(max - min) >> 32);

    public static uint Hash(string text)
    {
        uint h = 2166136261;
        foreach (var ch in text) h = (h ^ ch) * 16777619;
        return h;
    }
}

/// <summary>
/// Where voices are mixed. A looping buffer wraps every write past its end to the start, so tails of
/// the last notes ring on into the first bar and the loop has no seam.
/// </summary>
internal sealed class MixBuffer
{
    public readonly float[] Data;
    public readonly bool Wrap;

    public MixBuffer(int length, bool wrap) { Data = new float[length]; Wrap = wrap; }

    public int Length => Data.Length;

    public void Add(long index, float value)
    {
        if (Wrap)
        {
            long i = index % Data.Length;
            if (i < 0) i += Data.Length;
            Data[i] += value;
        }
        else if (index >= 0 && index < Data.Length) Data[index] += value;
    }

    /// <summary>Scales to the given peak and rounds the edges with a soft limiter.</summary>
    public void Master(float peak, float fadeOutSeconds = 0f)
    {
        float max = 0;
        foreach (var v in Data) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 1e-6f ? peak / max : 0f;
        // The limiter rounds the loudest peaks; a last linear pass lands the peak exactly.
        float after = 0;
        for (int i = 0; i < Data.Length; i++)
        {
            Data[i] = MathF.Tanh(Data[i] * k * 1.2f);
            after = MathF.Max(after, MathF.Abs(Data[i]));
        }
        float k2 = after > 1e-6f ? peak / after : 0f;
        for (int i = 0; i < Data.Length; i++) Data[i] *= k2;
        int fade = Math.Min(Data.Length, (int)(fadeOutSeconds * Dsp.SampleRate));
        for (int i = 0; i < fade; i++) Data[Data.Length - 1 - i] *= i / (float)fade;
    }
}

internal enum Wave { Sine, Triangle, Saw, Square, Organ }

/// <summary>Attack, decay, sustain level, release, in seconds.</summary>
internal readonly record struct Adsr(float A, float D, float S, float R)
{
    public float At(float t, float held)
    {
        float level = Hold(MathF.Min(t, held));
        if (t <= held) return level;
        return R <= 0 ? 0 : level * MathF.Max(0, 1 - (t - held) / R);
    }

    private float Hold(float t)
    {
        if (t < A) return t / A;
        t -= A;
        if (t < D) return 1 - (1 - S) * t / D;
        return S;
    }
}

internal static class Dsp
{
    public const int SampleRate = 22050;
    public const float Dt = 1f / SampleRate;
    // Every onset ramps up over a couple of milliseconds so no note starts with a click.
    public const float Onset = 0.002f;

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float OnePoleCoef(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, SampleRate * 0.45f) / SampleRate);

    // Band-limited step correction for saw and square edges.
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Osc(Wave w, float phase, float dt) => w switch
    {
        Wave.Sine => MathF.Sin(2f * MathF.PI * phase),
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Saw => 2f * phase - 1f - PolyBlep(phase, dt),
        Wave.Square => (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep((phase + 0.5f) % 1f, dt),
        Wave.Organ => 0.6f * MathF.Sin(2f * MathF.PI * phase) + 0.3f * MathF.Sin(4f * MathF.PI * phase)
                      + 0.15f * MathF.Sin(6f * MathF.PI * phase) + 0.08f * MathF.Sin(8f * MathF.PI * phase),
        _ => 0f,
    };
}
