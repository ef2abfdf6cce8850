/*
 * Synthesises the instruments, adding their samples into a MixBuffer from a start index onward. A
 * voice turns its seconds into a sample count, then computes an oscillator or filtered noise for
 * each sample, shapes it with an envelope and calls Add, which wraps or drops positions outside
 * the buffer. Phases, filter memories and noise generators are local to a call, so voices can
 * overlap, and the same arguments add the same samples. Nothing here limits the sum; the caller
 * runs Master after the last voice.
 */
namespace Hexhold.Game.Audio;

/// <summary>How a pitched voice sounds: wave, envelope, filter and movement.</summary>
internal sealed record ToneSpec
{
    public Wave Wave { get; init; } = Wave.Sine;
    public Adsr Env { get; init; } = new(0.01f, 0.1f, 0.7f, 0.2f);
    /// <summary>Low-pass cutoff in Hz (0: open).</summary>
    public float Cutoff { get; init; }
    /// <summary>Extra cutoff in Hz at full envelope (brass opens as it swells).</summary>
    public float CutoffEnv { get; init; }
    /// <summary>
    /// Depth to either side of the pitch; 0 skips the vibrato.
    /// </summary>
    public float VibratoSemis { get; init; }
    public float VibratoHz { get; init; } = 5f;
    /// <summary>Detuned copies for width (pads); cents between neighbours.</summary>
    public int Unison { get; init; } = 1;
    public float DetuneCents { get; init; } = 7f;
    /// <summary>Breath or bow noise mixed in, relative to the tone.</summary>
    public float Breath { get; init; }
    /// <summary>
    /// Multiplies the velocity after the filter, so it changes level but not tone colour.
    /// </summary>
    public float Gain { get; init; } = 1f;
}

/// <summary>The instruments and drums, each written sample by sample into a mix buffer.</summary>
internal static class Voices
{
    /// <summary>A pitched note held for <paramref name="held"/> seconds, then released; glides to <paramref name="freqEnd"/> when given.</summary>
    public static void Tone(MixBuffer b, long start, ToneSpec s, float freq, float held, float vel, float freqEnd = 0f, uint seed = 1)
    {
        int len = Dsp.Samples(held + s.Env.R);
        var noise = new Noise(seed);
        // The clamp bounds the stack use and guarantees at least one oscillator, so the division
        // by the count below is never by zero.
        Span<float> phases = stackalloc float[Math.Clamp(s.Unison, 1, 7)];
        // Spreads the starting phases (0, 0.37, 0.74, 0.11 and so on) so that unison copies do not
        // begin in step and pile up into one peak.
        for (int u = 0; u < phases.Length; u++) phases[u] = u * 0.37f % 1f;
        float lp1 = 0, lp2 = 0, breathLp = 0;
        float glideRatio = freqEnd > 0 ? freqEnd / freq : 1f;
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            float env = s.Env.At(t, held) * MathF.Min(1f, t / Dsp.Onset);
            float f = freq;
            // The glide is even in pitch, not in Hz: 900 to 1450 Hz passes about 1142 Hz halfway.
            // It arrives when the hold ends and stays there through the release.
            if (glideRatio != 1f) f *= MathF.Pow(glideRatio, MathF.Min(1f, t / MathF.Max(held, 1e-3f)));
            // Vibrato grows in over the first quarter second, so the attack is heard at true
            // pitch.
            if (s.VibratoSemis > 0)
                f *= MathF.Pow(2f, s.VibratoSemis * MathF.Sin(2f * MathF.PI * s.VibratoHz * t) * MathF.Min(1f, t / 0.25f) / 12f);
            float x = 0;
            for (int u = 0; u < phases.Length; u++)
            {
                // Copies lie evenly around the pitch, so the chord stays in tune: three at 9 cents
                // sit at -9, 0 and +9.
                float cents = (u - (phases.Length - 1) * 0.5f) * s.DetuneCents;
                float fu = f * MathF.Pow(2f, cents / 1200f);
                float dt = fu * Dsp.Dt;
                x += Dsp.Osc(s.Wave, phases[u], dt);
                // Phase is accumulated rather than computed from t, so glides and vibrato bend the
                // wave without jumps. One subtraction is enough while the frequency stays below
                // the sample rate.
                phases[u] += dt;
                if (phases[u] >= 1f) phases[u] -= 1f;
            }
            x /= phases.Length;
            if (s.Breath > 0)
            {
                // The breath filter's cutoff is three times the current pitch, so the noise
                // follows the note.
                breathLp += Dsp.OnePoleCoef(f * 3f) * (noise.Next() - breathLp);
                x += s.Breath * breathLp;
            }
            if (s.Cutoff > 0)
            {
                float a = Dsp.OnePoleCoef(s.Cutoff + s.CutoffEnv * env);
                // Two one-pole filters in a row give a steeper cut than one.
                lp1 += a * (x - lp1);
                lp2 += a * (lp1 - lp2);
                x = lp2;
            }
            b.Add(start + k, x * env * vel * s.Gain);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of seeded noise ringing in a delay line.</summary>
    public static void Pluck(MixBuffer b, long start, float freq, float seconds, float vel, float brightness, uint seed, float decay = 0.996f)
    {
        var noise = new Noise(seed);
        // The delay line holds one period: 440 Hz gives 50 samples. Two is the least that leaves a
        // neighbour to average with.
        int p = Math.Max(2, (int)MathF.Round(Dsp.SampleRate / freq));
        var line = new float[p];
        float lp = 0, a = Math.Clamp(brightness, 0.05f, 1f);
        // Brightness 1 keeps the raw noise; lower values smooth it for a duller pluck.
        for (int i = 0; i < p; i++) { lp += a * (noise.Next() - lp); line[i] = lp; }
        int len = Dsp.Samples(seconds);
        int tail = Math.Min(len, Dsp.Samples(0.05f));
        int idx = 0;
        for (int k = 0; k < len; k++)
        {
            float y = line[idx];
            int next = idx + 1 == p ? 0 : idx + 1;
            // Averaging neighbours wears down high partials first, and decay below 1 shortens the
            // ring further.
            line[idx] = decay * 0.5f * (y + line[next]);
            idx = next;
            // The last 50 ms, or the whole note if it is shorter, ramp down so that a string still
            // ringing is not cut off.
            float env = MathF.Min(1f, k * Dsp.Dt / Dsp.Onset) * (k > len - tail ? (len - k) / (float)tail : 1f);
            b.Add(start + k, y * env * vel);
        }
    }

    /// <summary>A bell or chime by frequency modulation; the inharmonic ratio gives the metal.</summary>
    public static void Bell(MixBuffer b, long start, float freq, float seconds, float vel, float ratio = 3.5f, float index = 2.5f)
    {
        int len = Dsp.Samples(seconds);
        float fm = freq * ratio;
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            float amp = MathF.Exp(-t * 4.5f / seconds) * MathF.Min(1f, t / Dsp.Onset) * (1f - t / seconds);
            // Modulation dies faster than amplitude, so the strike is bright and the ring turns
            // almost into a pure sine.
            float ix = index * MathF.Exp(-t * 6f / seconds);
            float x = MathF.Sin(2f * MathF.PI * freq * t + ix * MathF.Sin(2f * MathF.PI * fm * t));
            b.Add(start + k, x * amp * vel);
        }
    }

    public static void Kick(MixBuffer b, long start, float vel)
    {
        int len = Dsp.Samples(0.35f);
        float phase = 0;
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            // Falls from 135 Hz towards 45 Hz, and is near 50 Hz after 0.1 s; the drop gives the
            // thump.
            float f = 45f + 90f * MathF.Exp(-t * 28f);
            phase += f * Dsp.Dt;
            float amp = MathF.Exp(-t * 9f) * MathF.Min(1f, t / Dsp.Onset) * (1f - t / 0.35f);
            b.Add(start + k, MathF.Sin(2f * MathF.PI * phase) * amp * vel);
        }
    }

    public static void Snare(MixBuffer b, long start, float vel, uint seed)
    {
        var n = new Noise(seed);
        int len = Dsp.Samples(0.22f);
        float lp = 0, a = Dsp.OnePoleCoef(1400f);
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            float x = n.Next();
            lp += a * (x - lp);
            // Noise minus its low-passed copy leaves the part above about 1400 Hz, the rattle over
            // the 185 Hz body.
            float hp = x - lp;
            float tone = MathF.Sin(2f * MathF.PI * 185f * t) * MathF.Exp(-t * 30f);
            float amp = MathF.Min(1f, t / Dsp.Onset) * (1f - t / 0.22f);
            b.Add(start + k, (0.7f * hp * MathF.Exp(-t * 20f) + 0.5f * tone) * amp * vel);
        }
    }

    public static void Hat(MixBuffer b, long start, float vel, uint seed, bool open = false)
    {
        var n = new Noise(seed);
        float seconds = open ? 0.3f : 0.06f;
        int len = Dsp.Samples(seconds);
        float lp = 0, a = Dsp.OnePoleCoef(6000f);
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            float x = n.Next();
            lp += a * (x - lp);
            float amp = MathF.Exp(-t * (open ? 12f : 60f)) * MathF.Min(1f, t / Dsp.Onset) * (1f - t / seconds);
            b.Add(start + k, (x - lp) * amp * vel);
        }
    }

    /// <summary>A tom, timpani or hand drum: a sine that drops to its pitch, with a little skin noise.</summary>
    public static void Drum(MixBuffer b, long start, float freq, float seconds, float vel, uint seed, float skin = 0.2f)
    {
        var n = new Noise(seed);
        int len = Dsp.Samples(seconds);
        float phase = 0, lp = 0, a = Dsp.OnePoleCoef(freq * 6f);
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            // The stroke starts at one and a half times its pitch and is within 3% of it after 0.1
            // s.
            float f = freq * (1f + 0.5f * MathF.Exp(-t * 30f));
            phase += f * Dsp.Dt;
            lp += a * (n.Next() - lp);
            float amp = MathF.Exp(-t * 5f / seconds) * MathF.Min(1f, t / Dsp.Onset) * (1f - t / seconds);
            b.Add(start + k, (MathF.Sin(2f * MathF.PI * phase) + skin * lp * MathF.Exp(-t * 40f)) * amp * vel);
        }
    }

    /// <summary>Filtered noise whose band sweeps from <paramref name="f0"/> to <paramref name="f1"/>: wind, whooshes, scrapes.</summary>
    public static void NoiseSweep(MixBuffer b, long start, float seconds, float f0, float f1, float vel, uint seed, float attack = 0.02f, float q = 0.4f)
    {
        var n = new Noise(seed);
        int len = Dsp.Samples(seconds);
        float low = 0, band = 0;
        for (int k = 0; k < len; k++)
        {
            float t = k * Dsp.Dt;
            float u = t / seconds;
            // Equal times cover equal ratios, so f0 must be above zero. The 4000 Hz cap keeps f
            // near 1.08 at most; the filter's feedback would blow up at much higher values.
            float fc = MathF.Min(4000f, f0 * MathF.Pow(f1 / f0, u));
            float f = 2f * MathF.Sin(MathF.PI * fc / Dsp.SampleRate);
            // q is damping, so a smaller value gives a narrower, more ringing band. The order
            // high, band, low matters: each line uses the value just computed.
            float high = n.Next() - low - q * band;
            band += f * high;
            low += f * band;
            float amp = MathF.Min(1f, t / MathF.Max(attack, Dsp.Onset)) * MathF.Pow(1f - u, 1.5f);
            b.Add(start + k, band * amp * vel);
        }
    }

    /// <summary>A metallic strike (FM with a high index): clangs and cymbals.</summary>
    public static void Clang(MixBuffer b, long start, float freq, float seconds, float vel, uint seed)
    {
        Bell(b, start, freq, seconds, vel * 0.7f, 1.414f, 6f);
        // The open hat lasts 0.3 s whatever the length of the bell, so a long clang ends as a bare
        // ring.
        Hat(b, start, vel * 0.5f, seed, open: true);
    }
}
