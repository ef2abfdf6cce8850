/*
 * Turns a TrackSpec into the samples of one looping track. Render sizes a wrapping buffer from
 * Bars and SamplesPerBeat, has Compose write three four-bar melodies, then goes through the
 * sections bar by bar, adding melody, backing, bass and drums through Voices, and finally masters
 * the sum and evens its loudness. One Noise generator, seeded from the spec, passes by reference
 * through Compose and PlayMelody, so a track repeats exactly, but an added or reordered draw
 * changes what follows it. Pitches stay scale degrees until Pitch makes MIDI notes of them.
 */
namespace Hexhold.Game.Audio;

internal enum Lead { Pluck, Bell, Flute, Square, Brass, Organ }
internal enum Backing { Pad, Organ, Pluck, Brass, None }
/// <summary>
/// None matches no case in PlayBass, so the bar simply gets no bass.
/// </summary>
internal enum BassStyle { Whole, Halves, RootFifth, Ostinato, None }

/// <summary>One music track: tempo, key, mode, the chords of its two sections, its band and its drum pattern.</summary>
internal sealed record TrackSpec(
    string Title, float Bpm, int BeatsPerBar, int Root, int[] Scale,
    int[] ChordsA, int[] ChordsB, Lead Lead, Backing Backing, BassStyle Bass,
    string Drums, float Density, uint Seed);

/// <summary>
/// Writes a track into a looping buffer of a whole number of bars: an A/B form of four-bar phrases that ends
/// back on A, so the last bar leads into the first and the tails of the last notes ring into the start.
/// </summary>
internal static class Music
{
    public const float MinSeconds = 30f;

    /// <summary>
    /// Semitones above the root for each scale degree. Pitch counts seven degrees to the octave, so
    /// a scale needs exactly seven entries.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    private static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    private static readonly int[] Phrygian = { 0, 1, 3, 5, 7, 8, 10 };
    private static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };

    // Drum steps are sixteenths: k kick, s snare, h hat, o open hat, t low tom, m high tom, d hand drum, '.' rest.
    public static readonly TrackSpec[] Tracks =
    {
        new("March of the Banners", 112, 4, 60, Major, new[] { 0, 4, 5, 3 }, new[] { 3, 0, 1, 4 },
            Lead.Pluck, Backing.Organ, BassStyle.RootFifth, "k...s...k.k.s...", 0.7f, 101),
        new("Quiet Fields", 78, 4, 65, Major, new[] { 0, 3, 5, 4 }, new[] { 5, 3, 0, 4 },
            Lead.Bell, Backing.Pad, BassStyle.Whole, "", 0.45f, 202),
        new("Clash of Steel", 132, 4, 62, Minor, new[] { 0, 5, 6, 4 }, new[] { 0, 3, 4, 4 },
            Lead.Square, Backing.Brass, BassStyle.Ostinato, "k.hhs.hhk.k.s.hm", 0.8f, 303),
        new("The Laughing Tavern", 120, 3, 67, Mixolydian, new[] { 0, 6, 3, 0 }, new[] { 3, 0, 6, 4 },
            Lead.Flute, Backing.Pluck, BassStyle.RootFifth, "k...d.d.d...", 0.85f, 404),
        new("Night Watch", 70, 4, 57, HarmonicMinor, new[] { 0, 5, 3, 4 }, new[] { 5, 6, 4, 4 },
            Lead.Bell, Backing.Pad, BassStyle.Halves, "k.......t.......", 0.35f, 505),
        new("Sand and Sun", 100, 4, 64, Phrygian, new[] { 0, 1, 0, 6 }, new[] { 5, 6, 1, 0 },
            Lead.Pluck, Backing.None, BassStyle.Ostinato, "d..d..d.d.m.d...", 0.75f, 606),
        new("Over the Mountains", 92, 4, 58, Dorian, new[] { 0, 3, 0, 6 }, new[] { 2, 3, 4, 6 },
            Lead.Flute, Backing.Organ, BassStyle.Halves, "k.......s.......", 0.55f, 707),
        new("Siege Engines", 144, 4, 60, Minor, new[] { 0, 0, 5, 4 }, new[] { 3, 4, 5, 4 },
            Lead.Brass, Backing.Pad, BassStyle.Ostinato, "k.k.s.k.k.kks.so", 0.65f, 808),
    };

    /// <summary>
    /// Three copies at -9, 0 and +9 cents give the width. The 0.6 s release carries a chord over
    /// into the next bar, which hides the change.
    /// </summary>
    private static readonly ToneSpec PadSpec = new()
    {
        Wave = Wave.Saw, Env = new Adsr(0.35f, 0.4f, 0.7f, 0.6f), Cutoff = 900f, CutoffEnv = 300f, Unison = 3, DetuneCents = 9f, Gain = 0.5f,
    };
    private static readonly ToneSpec OrganSpec = new() { Wave = Wave.Organ, Env = new Adsr(0.02f, 0.1f, 0.8f, 0.15f), Gain = 0.45f };
    /// <summary>
    /// The cutoff opens from 450 Hz to 450 + 1600 = 2050 Hz as the envelope rises.
    /// </summary>
    private static readonly ToneSpec BrassSpec = new()
    {
        Wave = Wave.Saw, Env = new Adsr(0.05f, 0.2f, 0.75f, 0.15f), Cutoff = 450f, CutoffEnv = 1600f, VibratoSemis = 0.1f, Gain = 0.55f,
    };
    private static readonly ToneSpec FluteSpec = new()
    {
        Wave = Wave.Sine, Env = new Adsr(0.05f, 0.1f, 0.85f, 0.12f), VibratoSemis = 0.18f, VibratoHz = 5.2f, Breath = 0.12f, Gain = 0.9f,
    };
    private static readonly ToneSpec SquareSpec = new()
    {
        Wave = Wave.Square, Env = new Adsr(0.005f, 0.12f, 0.5f, 0.08f), Cutoff = 2400f, Gain = 0.45f,
    };
    private static readonly ToneSpec BassSpec = new()
    {
        Wave = Wave.Triangle, Env = new Adsr(0.005f, 0.25f, 0.6f, 0.08f), Cutoff = 700f, Gain = 0.6f,
    };

    /// <summary>
    /// Rounded to a whole number so that beats, bars and the buffer length agree to the sample; a
    /// fractional beat would let the loop point drift off the bar line.
    /// </summary>
    public static int SamplesPerBeat(TrackSpec s) => (int)MathF.Round(Dsp.SampleRate * 60f / s.Bpm);

    /// <summary>Whole four-bar phrases, as few as make at least <see cref="MinSeconds"/>.</summary>
    public static int Bars(TrackSpec s)
    {
        // Length of a bar in seconds. At 120 bpm with three beats it is 1.5 s: 16 bars make 24 s,
        // which is too short, and 20 make exactly 30 s, which ends the loop.
        float bar = s.BeatsPerBar * 60f / s.Bpm;
        int bars = 4;
        while (bars * bar < MinSeconds) bars += 4;
        return bars;
    }

    public static int LengthSamples(TrackSpec s) => Bars(s) * s.BeatsPerBar * SamplesPerBeat(s);

    /// <summary>
    /// The three Compose calls must stay in this order and ahead of the playing, because each one
    /// takes up the generator where the last one left it.
    /// </summary>
    public static float[] Render(TrackSpec s)
    {
        var b = new MixBuffer(LengthSamples(s), wrap: true);
        var rng = new Noise(s.Seed);
        int spb = SamplesPerBeat(s);
        int barLen = s.BeatsPerBar * spb;
        float beat = 60f / s.Bpm;
        int bars = Bars(s);
        int sections = bars / 4;

        // Two melodies, one per section kind; A returns varied in its last bar, and the piece ends on A.
        var melodyA = Compose(s, s.ChordsA, ref rng);
        // Same chords as melodyA, but the generator has moved on, so the notes differ. Noise is a
        // struct: passed without ref, each call would work on a copy and write the same tune.
        var melodyAv = Compose(s, s.ChordsA, ref rng);
        var melodyB = Compose(s, s.ChordsB, ref rng);

        for (int sec = 0; sec < sections; sec++)
        {
            // Odd sections are B, except a last one, which stays A. Four sections give A B A A and
            // five give A B A B A.
            bool isB = sec % 2 == 1 && sec != sections - 1;
            var chords = isB ? s.ChordsB : s.ChordsA;
            var melody = isB ? melodyB : melodyA;
            for (int bar = 0; bar < 4; bar++)
            {
                int barIndex = sec * 4 + bar;
                long barStart = (long)barIndex * barLen;
                int degree = chords[bar % chords.Length];
                // Only the fourth bar of a returning A comes from the varied melody; the first
                // section plays melodyA unchanged.
                var bm = !isB && sec > 0 && bar == 3 ? melodyAv[bar] : melody[bar];
                PlayMelody(b, s, barStart, spb, bm, ref rng);
                PlayBacking(b, s, barStart, spb, degree, beat, barIndex);
                PlayBass(b, s, barStart, spb, degree, beat);
                // The flag marks the very last bar, the one that leads back to the start of the
                // loop.
                PlayDrums(b, s, barStart, spb, barIndex, sec == sections - 1 && bar == 3);
            }
        }
        // No fade-out here, since a fade would leave a gap at the loop point. EvenLoudness has to
        // come after Master, which would otherwise scale the track back up to its peak.
        b.Master(0.7f);
        EvenLoudness(b.Data);
        return b.Data;
    }

    /// <summary>Loudest average level of a track; louder ones are turned down to it so no track stands out.</summary>
    public const float MaxRms = 0.12f;

    /// <summary>
    /// Turns down but does not turn up: at an average level of 0.2 the factor is 0.12 / 0.2 = 0.6,
    /// so a peak of 0.7 becomes 0.42, while a track at or below MaxRms is left as it is.
    /// </summary>
    private static void EvenLoudness(float[] data)
    {
        // Summed as a double, because a float would lose small squares over hundreds of thousands
        // of samples.
        double sum = 0;
        foreach (var v in data) sum += v * v;
        float rms = (float)Math.Sqrt(sum / data.Length);
        if (rms <= MaxRms) return;
        float k = MaxRms / rms;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>
    /// Slot and Slots count eighths from the start of the bar. Degree counts scale steps, with 7
    /// standing for the track's Root.
    /// </summary>
    private readonly record struct Note(int Slot, int Slots, int Degree, float Vel);

    // Eighth-note slots; strong beats land on chord tones, the rest walk the scale.
    private static List<Note>[] Compose(TrackSpec s, int[] chords, ref Noise rng)
    {
        int slots = s.BeatsPerBar * 2;
        var bars = new List<Note>[4];
        // Starts on the root of the first chord in the melody's octave. deg carries on from bar to
        // bar, so the line moves by small steps instead of jumping at bar lines.
        int deg = 7 + chords[0];
        for (int bar = 0; bar < 4; bar++)
        {
            var list = new List<Note>();
            int chord = chords[bar % chords.Length];
            for (int slot = 0; slot < slots;)
            {
                bool strong = slot % 2 == 0;
                // The first slot is not subject to chance, so a bar has at least one note. With
                // density 0.7, a slot on the beat sounds with chance 0.84 and one between beats
                // with chance 0.56; a product above 1 means no rests there.
                if (slot > 0 && rng.Unit() > s.Density * (strong ? 1.2f : 0.8f)) { slot++; continue; }
                if (strong)
                {
                    // the nearest chord tone (root, third or fifth) in the melody's octave
                    int best = deg, bestDist = int.MaxValue;
                    // Offsets 0, 2, 4, 7, 9, 11 and 14 pass the test. On a tie the lower tone
                    // wins, since only a strictly smaller distance replaces it: from degree 8 over
                    // chord 0, 7 and 9 are equally near and 7 is taken.
                    for (int o = 0; o <= 14; o++)
                    {
                        int d = 7 + chord + o;
                        int rel = ((d - chord) % 7 + 7) % 7;
                        if (rel is not (0 or 2 or 4)) continue;
                        if (Math.Abs(d - deg) < bestDist) { bestDist = Math.Abs(d - deg); best = d; }
                    }
                    deg = best;
                }
                else deg += rng.Range(-2, 3);
                // Keeps the tune within singing range: with root 60 in major, degree 5 is MIDI 57
                // and degree 16 is MIDI 76.
                deg = Math.Clamp(deg, 5, 16);
                // One eighth, sometimes two, and one more in the phrase's last beat so that it
                // comes to rest. The next line cuts the note at the bar's end.
                int len = 1 + (rng.Unit() < 0.35f ? 1 : 0) + (bar == 3 && slot >= slots - 2 ? 1 : 0);
                len = Math.Min(len, slots - slot);
                list.Add(new Note(slot, len, deg, 0.75f + 0.25f * rng.Unit()));
                slot += len;
            }
            bars[bar] = list;
        }
        return bars;
    }

    /// <summary>
    /// Degree 7 gives Root itself and degree 0 the octave below. Degree 9 in major has octave 1 and
    /// index 2, so it gives Root + 4 + 12 - 12. Floor rather than integer division keeps the index
    /// within 0 to 6 for negative degrees too.
    /// </summary>
    private static int Pitch(TrackSpec s, int degree)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int idx = degree - oct * 7;
        return s.Root + s.Scale[idx] + 12 * oct - 12;
    }

    private static void PlayMelody(MixBuffer b, TrackSpec s, long barStart, int spb, List<Note> notes, ref Noise rng)
    {
        float eighth = 30f / s.Bpm;
        int half = spb / 2;
        foreach (var n in notes)
        {
            long at = barStart + (long)n.Slot * half;
            float f = Dsp.Midi(Pitch(s, n.Degree));
            // Sounding for 85% of its slots separates a note from the next. Pluck and Bell get
            // extra seconds because their length includes the ringing, while Tone adds its own
            // release.
            float held = n.Slots * eighth * 0.85f;
            float v = n.Vel * 0.8f;
            switch (s.Lead)
            {
                case Lead.Pluck: Voices.Pluck(b, at, f, held + 0.6f, v * 1.2f, 0.6f, rng.NextUInt(), 0.995f); break;
                case Lead.Bell: Voices.Bell(b, at, f, held + 1.2f, v * 0.8f, 3.5f, 1.6f); break;
                case Lead.Flute: Voices.Tone(b, at, FluteSpec, f, held, v, seed: rng.NextUInt()); break;
                case Lead.Square: Voices.Tone(b, at, SquareSpec, f, held, v); break;
                case Lead.Brass: Voices.Tone(b, at, BrassSpec with { Gain = 0.8f }, f, held, v); break;
                case Lead.Organ: Voices.Tone(b, at, OrganSpec with { Gain = 0.8f }, f, held, v); break;
            }
        }
    }

    private static void PlayBacking(MixBuffer b, TrackSpec s, long barStart, int spb, int degree, float beat, int barIndex)
    {
        if (s.Backing == Backing.None) return;
        float barSeconds = s.BeatsPerBar * beat;
        for (int i = 0; i < 3; i++)
        {
            // Every second scale step builds a triad: chord 4 with root 60 in major takes degrees
            // 4, 6 and 8, MIDI notes 55, 59 and 62.
            float f = Dsp.Midi(Pitch(s, degree + 2 * i));
            switch (s.Backing)
            {
                case Backing.Pad: Voices.Tone(b, barStart, PadSpec, f, barSeconds * 0.92f, 0.35f); break;
                case Backing.Organ: Voices.Tone(b, barStart, OrganSpec, f, barSeconds * 0.95f, 0.3f); break;
                case Backing.Brass:
                    // stabs on the first and third beats
                    for (int beatNo = 0; beatNo < s.BeatsPerBar; beatNo += 2)
                        Voices.Tone(b, barStart + (long)beatNo * spb, BrassSpec, f, beat * 0.6f, 0.3f);
                    break;
                case Backing.Pluck:
                    // strummed on every beat after the first, lute style
                    for (int beatNo = 1; beatNo < s.BeatsPerBar; beatNo++)
                        Voices.Pluck(b, barStart + (long)beatNo * spb + i * 150, f, beat * 1.2f, 0.22f, 0.5f, (uint)(barIndex * 31 + beatNo * 7 + i + 1), 0.993f);
                    break;
            }
        }
    }

    /// <summary>
    /// Roots sit an octave below the backing's lowest note; the fifth is four scale steps up, so it
    /// follows the mode.
    /// </summary>
    private static void PlayBass(MixBuffer b, TrackSpec s, long barStart, int spb, int degree, float beat)
    {
        float root = Dsp.Midi(Pitch(s, degree) - 12);
        float fifth = Dsp.Midi(Pitch(s, degree + 4) - 12);
        switch (s.Bass)
        {
            case BassStyle.Whole:
                Voices.Tone(b, barStart, BassSpec with { Env = new Adsr(0.02f, 0.6f, 0.5f, 0.3f) }, root, s.BeatsPerBar * beat * 0.9f, 0.5f);
                break;
            case BassStyle.Halves:
                for (int i = 0; i < s.BeatsPerBar; i += 2)
                    Voices.Tone(b, barStart + (long)i * spb, BassSpec, root, beat * 1.8f, 0.5f);
                break;
            case BassStyle.RootFifth:
                for (int i = 0; i < s.BeatsPerBar; i++)
                    Voices.Tone(b, barStart + (long)i * spb, BassSpec, i % 2 == 0 ? root : fifth, beat * 0.8f, 0.5f);
                break;
            case BassStyle.Ostinato:
                // Eighth notes in the pattern root, root, root, fifth, with those on the beat
                // played louder.
                for (int i = 0; i < s.BeatsPerBar * 2; i++)
                    Voices.Tone(b, barStart + (long)i * (spb / 2), BassSpec, i % 4 == 3 ? fifth : root, beat * 0.4f, i % 2 == 0 ? 0.55f : 0.4f);
                break;
        }
    }

    private static void PlayDrums(MixBuffer b, TrackSpec s, long barStart, int spb, int barIndex, bool fill)
    {
        // A track without drums stops here, before the modulo by the pattern's length, so it gets
        // no fill either.
        if (s.Drums.Length == 0) return;
        int steps = s.BeatsPerBar * 4;
        // Division drops a fraction of a sample, but steps are counted from barStart, so the error
        // does not build up from bar to bar.
        int sixteenth = spb / 4;
        for (int i = 0; i < steps; i++)
        {
            char c = s.Drums[i % s.Drums.Length];
            // the bar before the loop point gets a tom fill in its last beat
            if (fill && i >= steps - 4) c = i % 2 == 0 ? 'm' : 't';
            long at = barStart + (long)i * sixteenth;
            uint seed = (uint)(barIndex * 97 + i * 13 + 7);
            // A rest, or any letter without a case, plays nothing.
            switch (c)
            {
                case 'k': Voices.Kick(b, at, 0.55f); break;
                case 's': Voices.Snare(b, at, 0.45f, seed); break;
                case 'h': Voices.Hat(b, at, 0.18f, seed); break;
                case 'o': Voices.Hat(b, at, 0.16f, seed, open: true); break;
                case 't': Voices.Drum(b, at, 90f, 0.35f, 0.55f, seed); break;
                case 'm': Voices.Drum(b, at, 140f, 0.3f, 0.5f, seed); break;
                case 'd': Voices.Drum(b, at, 200f, 0.18f, 0.45f, seed, skin: 0.5f); break;
            }
        }
    }
}
