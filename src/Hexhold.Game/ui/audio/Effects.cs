/*
 * Renders the short, non-looping sounds as arrays of samples. A method makes a buffer with New,
 * adds voices from Voices at positions given by At, and hands the buffer to Done, which masters it
 * and returns the samples. The buffer does not wrap: whatever a voice writes past the end is
 * dropped, so a longer note needs a longer buffer. Noise seeds are fixed numbers, so a method
 * gives the same samples on each call.
 */
namespace Hexhold.Game.Audio;

/// <summary>The short sounds: hits, move orders, the one-off cues and the two panel sounds.</summary>
internal static class Effects
{
    /// <summary>
    /// The cutoff follows the envelope from 500 Hz up to 500 + 2200 = 2700 Hz, so a note brightens
    /// as it swells. Methods that need another colour copy this with a with-expression, which
    /// leaves the shared one unchanged.
    /// </summary>
    private static readonly ToneSpec Brass = new()
    {
        Wave = Wave.Saw, Env = new Adsr(0.04f, 0.15f, 0.8f, 0.12f), Cutoff = 500f, CutoffEnv = 2200f,
        VibratoSemis = 0.12f, VibratoHz = 5.5f, Gain = 0.8f,
    };

    private static readonly ToneSpec Whistle = new()
    {
        Wave = Wave.Sine, Env = new Adsr(0.02f, 0.05f, 0.9f, 0.06f), VibratoSemis = 0.3f, VibratoHz = 7f, Breath = 0.15f,
    };

    private static MixBuffer New(float seconds) => new(Dsp.Samples(seconds), wrap: false);

    private static long At(float seconds) => Dsp.Samples(seconds);

    /// <summary>
    /// Mastering scales the mix to peak, so the levels inside an effect set only the balance
    /// between its voices; loudness is changed here. The fade brings the last 0.02 s (441 samples)
    /// down to zero, so the clip does not end on a click. The result is the buffer's own array, not
    /// a copy.
    /// </summary>
    private static float[] Done(MixBuffer b, float peak = 0.85f)
    {
        b.Master(peak, fadeOutSeconds: 0.02f);
        return b.Data;
    }

    /// <summary>
    /// Any variant other than 0 and 1 gives the crunch, so an out-of-range number still yields a
    /// sound.
    /// </summary>
    public static float[] Hit(int variant) => variant switch
    {
        0 => HitClang(),
        1 => HitThud(),
        _ => HitCrunch(),
    };

    // Sword on shield.
    private static float[] HitClang()
    {
        var b = New(0.3f);
        Voices.Bell(b, 0, 620f, 0.3f, 0.8f, 1.414f, 5f);
        Voices.Bell(b, 0, 910f, 0.2f, 0.4f, 2.76f, 3f);
        Voices.NoiseSweep(b, 0, 0.05f, 3000f, 1200f, 0.9f, 11, attack: 0.001f, q: 0.8f);
        return Done(b);
    }

    // Club on wood.
    private static float[] HitThud()
    {
        var b = New(0.28f);
        Voices.Drum(b, 0, 95f, 0.25f, 1f, 21, skin: 0.6f);
        Voices.NoiseSweep(b, 0, 0.12f, 900f, 300f, 0.8f, 22, attack: 0.001f, q: 1f);
        return Done(b);
    }

    // Axe through armour.
    private static float[] HitCrunch()
    {
        var b = New(0.26f);
        Voices.NoiseSweep(b, 0, 0.22f, 2500f, 400f, 1f, 31, attack: 0.002f, q: 0.3f);
        Voices.Drum(b, At(0.01f), 140f, 0.15f, 0.6f, 32, skin: 0.9f);
        return Done(b);
    }

    /// <summary>
    /// The horn is the longest variant: 0.13 s start + 0.16 s held + 0.12 s release = 0.41 s,
    /// inside the 0.45 s buffer.
    /// </summary>
    public static float[] Move(int variant)
    {
        var b = New(0.45f);
        switch (variant)
        {
            case 0: // a two-note horn call
                Voices.Tone(b, 0, Brass, Dsp.Midi(67), 0.1f, 0.8f);
                Voices.Tone(b, At(0.13f), Brass, Dsp.Midi(72), 0.16f, 1f);
                break;
            case 1: // two drum strokes and the stamp of feet
                Voices.Drum(b, 0, 150f, 0.2f, 1f, 41);
                Voices.Drum(b, At(0.14f), 120f, 0.25f, 0.9f, 42);
                // The stamps fall at 0.05, 0.14, 0.23 and 0.32 s, each with its own seed so that
                // their noise differs.
                for (int i = 0; i < 4; i++) Voices.NoiseSweep(b, At(0.05f + i * 0.09f), 0.06f, 600f, 300f, 0.5f, (uint)(43 + i), attack: 0.003f, q: 1f);
                break;
            default: // a rising whistle
                Voices.Tone(b, 0, Whistle, 900f, 0.3f, 0.8f, freqEnd: 1450f, seed: 44);
                break;
        }
        return Done(b);
    }

    /// <summary>The arrow's twang and flight.</summary>
    public static float[] Shoot()
    {
        var b = New(0.4f);
        Voices.Pluck(b, 0, 196f, 0.3f, 0.7f, 0.8f, 51, decay: 0.985f);
        Voices.NoiseSweep(b, At(0.02f), 0.35f, 2500f, 700f, 0.8f, 52, attack: 0.03f, q: 0.6f);
        return Done(b, 0.75f);
    }

    /// <summary>Hammer on timber.</summary>
    public static float[] Build()
    {
        var b = New(0.5f);
        Voices.Drum(b, 0, 420f, 0.12f, 0.9f, 61, skin: 1.2f);
        Voices.Drum(b, At(0.16f), 360f, 0.14f, 1f, 62, skin: 1.2f);
        Voices.Drum(b, At(0.3f), 90f, 0.2f, 0.6f, 63);
        return Done(b);
    }

    /// <summary>A building rises or changes hands: a bright bell chord.</summary>
    public static float[] CastleUp()
    {
        var b = New(1f);
        int[] notes = { 72, 76, 79, 84 };
        // Each bell starts 0.06 s after the one before and is 0.06 s shorter, so all four end
        // together at 0.9 s.
        for (int i = 0; i < notes.Length; i++) Voices.Bell(b, At(i * 0.06f), Dsp.Midi(notes[i]), 0.9f - i * 0.06f, 0.6f, 3.5f, 1.8f);
        Voices.Drum(b, 0, 70f, 0.4f, 0.7f, 71);
        return Done(b, 0.8f);
    }

    /// <summary>Defeat: a falling minor line over a low drum.</summary>
    public static float[] Lose()
    {
        var b = New(2.3f);
        int[] notes = { 64, 62, 60, 59 };
        float[] lens = { 0.28f, 0.28f, 0.28f, 1.1f };
        float t = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            Voices.Tone(b, At(t), Brass, Dsp.Midi(notes[i] - 12), lens[i], 0.8f);
            // Cutoff 0 makes Tone skip its filter, so the CutoffEnv copied from Brass has no
            // effect on this lower layer.
            Voices.Tone(b, At(t), Brass with { Wave = Wave.Triangle, Cutoff = 0 }, Dsp.Midi(notes[i] - 24), lens[i], 0.4f);
            t += lens[i] + 0.04f;
        }
        Voices.Drum(b, 0, 55f, 0.9f, 0.9f, 81);
        // 0.96 s is where the last note starts: three times 0.28 + 0.04.
        Voices.Drum(b, At(0.96f), 50f, 1.2f, 0.8f, 82);
        return Done(b, 0.8f);
    }

    /// <summary>Victory: a rising fanfare, timpani and a cymbal.</summary>
    public static float[] Win()
    {
        var b = New(2.5f);
        int[] notes = { 60, 64, 67, 72 };
        float[] lens = { 0.16f, 0.16f, 0.16f, 1.2f };
        float t = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            Voices.Tone(b, At(t), Brass, Dsp.Midi(notes[i]), lens[i], 0.8f);
            Voices.Tone(b, At(t), Brass, Dsp.Midi(notes[i] - 12), lens[i], 0.5f);
            t += lens[i] + 0.03f;
        }
        // The loop leaves t at 1.8, so t - 1.23 is 0.57 s, the start of the last note, and this
        // adds a third above it. A change to lens or to the gap must also change 1.23 here and the
        // 0.57 of the clang below.
        Voices.Tone(b, At(t - 1.23f), Brass, Dsp.Midi(76), 1.2f, 0.5f);
        for (int i = 0; i < 3; i++) Voices.Drum(b, At(i * 0.19f), 82f, 0.3f, 0.7f, (uint)(91 + i));
        Voices.Clang(b, At(0.57f), 430f, 1.6f, 0.6f, 95);
        return Done(b, 0.85f);
    }

    /// <summary>The match begins: a war horn over a drum roll.</summary>
    public static float[] Start()
    {
        var b = New(1.5f);
        // Both horns slide up seven semitones during the 1.1 s hold, the second an octave below
        // the first.
        Voices.Tone(b, 0, Brass with { Cutoff = 350f, CutoffEnv = 1400f }, Dsp.Midi(45), 1.1f, 1f, freqEnd: Dsp.Midi(52));
        Voices.Tone(b, 0, Brass with { Wave = Wave.Square, Cutoff = 300f, CutoffEnv = 900f }, Dsp.Midi(33), 1.1f, 0.5f, freqEnd: Dsp.Midi(40));
        // Ten strokes 0.07 s apart grow from 0.25 to 0.7 and lead into the heavy stroke at 0.75 s.
        for (int i = 0; i < 10; i++) Voices.Drum(b, At(i * 0.07f), 110f, 0.15f, 0.25f + i * 0.05f, (uint)(101 + i));
        Voices.Drum(b, At(0.75f), 65f, 0.6f, 1f, 111);
        return Done(b, 0.85f);
    }

    /// <summary>An upgrade: a rising sparkle of bells.</summary>
    public static float[] Upgrade()
    {
        var b = New(0.9f);
        int[] notes = { 84, 88, 91, 96 };
        for (int i = 0; i < notes.Length; i++) Voices.Bell(b, At(i * 0.08f), Dsp.Midi(notes[i]), 0.6f, 0.5f, 2f, 1.2f);
        Voices.NoiseSweep(b, 0, 0.5f, 800f, 3800f, 0.3f, 121, attack: 0.2f, q: 0.5f);
        return Done(b, 0.75f);
    }

    /// <summary>The race panel's button.</summary>
    public static float[] Click()
    {
        var b = New(0.07f);
        Voices.Drum(b, 0, 1200f, 0.05f, 0.8f, 131, skin: 0.5f);
        return Done(b, 0.6f);
    }

    /// <summary>The skills panel: a rising rush of wind with a shimmer on top.</summary>
    public static float[] Skill()
    {
        var b = New(1f);
        Voices.NoiseSweep(b, 0, 0.9f, 300f, 3500f, 1f, 141, attack: 0.35f, q: 0.3f);
        Voices.Tone(b, At(0.2f), Whistle with { Wave = Wave.Triangle, Breath = 0 }, Dsp.Midi(79), 0.5f, 0.4f, freqEnd: Dsp.Midi(91));
        Voices.Bell(b, At(0.55f), Dsp.Midi(96), 0.4f, 0.4f);
        return Done(b, 0.8f);
    }
}
