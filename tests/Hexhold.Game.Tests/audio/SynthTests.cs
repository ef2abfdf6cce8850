/*
 * Checks the synthesised clips of SoundBank as raw samples: repeatable rendering, seamless loops,
 * distinct tracks, sensible levels for short sounds and the naming of the pools. Track likeness is
 * measured by Features, which turns a waveform into band energies and pitch energies, scales them
 * with Unit and joins them into one vector of length 1. The dot product of two such vectors is
 * then their cosine similarity.
 */
using Hexhold.Game.Audio;

namespace Hexhold.Game.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Both data sets are read from SoundBank, so a sound added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Tracks() => new(SoundBank.Music);
    public static TheoryData<string> ShortSounds() => new(SoundBank.All.Except(SoundBank.Music));

    [Fact]
    public void Every_sound_is_the_same_on_every_render()
    {
        foreach (var name in SoundBank.All)
            Assert.True(SoundBank.Make(name).Samples.AsSpan().SequenceEqual(SoundBank.Get(name).Samples), name);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_track_lasts_at_least_30_seconds_of_whole_bars_and_loops_without_a_seam(string name)
    {
        var clip = SoundBank.Get(name);
        // The position of a name in SoundBank.Music selects its entry in Music.Tracks, so the two
        // lists must keep the same order.
        var track = Music.Tracks[SoundBank.Music.ToList().IndexOf(name)];
        var s = clip.Samples;
        Assert.True(clip.Loops);
        Assert.True(clip.Length >= 30f, $"{name} lasts {clip.Length} s");
        Assert.Equal(0, s.Length % (track.BeatsPerBar * Music.SamplesPerBeat(track)));

        // The step from the last sample to the first is no bigger than the steps inside the track.
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        float seam = MathF.Abs(s[0] - s[^1]);
        // The seam has to pass an absolute bound and the 99th percentile of the sorted steps.
        // Using the percentile instead of the largest step keeps one rare jump inside the track
        // from excusing an audible click at the loop.
        Assert.True(seam < 0.05f && seam <= steps[(int)(steps.Length * 0.99)], $"{name}: seam {seam}");
        Assert.True(Rms(s) > 0.05f, $"{name} is nearly silent");
        Assert.True(s.Max(MathF.Abs) <= 1f);
    }

    [Fact]
    public void The_eight_tracks_sound_clearly_different()
    {
        var features = SoundBank.Music.Select(n => Features(SoundBank.Get(n).Samples)).ToList();
        Assert.Equal(8, features.Count);
        for (int a = 0; a < features.Count; a++)
            for (int b = a + 1; b < features.Count; b++)
            {
                // Both vectors have length 1, so this sum is 1 for the same profile and falls as
                // they differ. The loops compare 8 × 7 / 2 = 28 pairs.
                double sim = features[a].Zip(features[b], (x, y) => x * y).Sum();
                Assert.True(sim < 0.95, $"music{a} and music{b} are alike ({sim:F3})");
            }
        Assert.Equal(8, Music.Tracks.Select(t => t.Bpm).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ShortSounds))]
    public void A_short_sound_is_audible_clipless_and_starts_and_ends_in_silence(string name)
    {
        var clip = SoundBank.Get(name);
        var s = clip.Samples;
        Assert.False(clip.Loops);
        Assert.InRange(clip.Length, 0.05f, 3f);
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 1f);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name}: {s[0]} .. {s[^1]}");
    }

    [Fact]
    public void Pools_name_three_hits_three_moves_and_seven_one_offs_and_unknown_names_are_refused()
    {
        Assert.Equal(3, SoundBank.Hits.Count);
        Assert.Equal(3, SoundBank.Moves.Count);
        Assert.Equal(new[] { "shoot", "build", "castle", "lose", "win", "start", "upgrade" }, SoundBank.Other);
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Distinct().Count());
        var hits = SoundBank.Hits.Select(n => SoundBank.Get(n).Samples).ToList();
        Assert.False(hits[0].AsSpan().SequenceEqual(hits[1]) || hits[1].AsSpan().SequenceEqual(hits[2]));

        var clip = SoundBank.Clip("music3");
        Assert.Equal(("music3", SoundBank.Get("music3").Length), (clip.Name, clip.Length));
        Assert.Equal(SoundBank.SampleRate, SoundBank.Pcm("win")!.Value.SampleRate);
        // Pcm answers an unknown name with null, while Make throws and quotes the name.
        Assert.Null(SoundBank.Pcm("trumpet"));
        var e = Assert.Throws<ArgumentException>(() => SoundBank.Make("trumpet"));
        Assert.Contains("'trumpet'", e.Message);
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    // Energy in eight octave bands over the whole track, and the pitch classes of its first ten seconds.
    private static double[] Features(float[] s)
    {
        double[] cut = { 100, 200, 400, 800, 1600, 3200, 6400 };
        // Smoothing factor of a one-pole low-pass filter for each cut-off frequency.
        var a = cut.Select(c => 1 - Math.Exp(-2 * Math.PI * c / SoundBank.SampleRate)).ToArray();
        var lp = new double[cut.Length];
        var bands = new double[cut.Length + 1];
        foreach (var x in s)
        {
            for (int i = 0; i < cut.Length; i++) lp[i] += a[i] * (x - lp[i]);
            bands[0] += lp[0] * lp[0];
            // Subtracting neighbouring low-passes leaves what lies between their cut-offs. With
            // the part below 100 Hz and the remainder above 6400 Hz, seven filters yield eight
            // bands.
            for (int i = 1; i < cut.Length; i++) bands[i] += (lp[i] - lp[i - 1]) * (lp[i] - lp[i - 1]);
            bands[^1] += (x - lp[^1]) * (x - lp[^1]);
        }
        var chroma = new double[12];
        int len = Math.Min(s.Length, SoundBank.SampleRate * 10);
        for (int pc = 0; pc < 12; pc++)
            for (int oct = 3; oct <= 5; oct++)
            {
                // Angle per sample of an equal-tempered note, counted from note 69 at 440 Hz. For
                // pc 9 and oct 4 the exponent is (9 + 60 - 69) / 12 = 0, which gives 440 Hz
                // itself.
                double w = 2 * Math.PI * 440 * Math.Pow(2, (pc + 12 * (oct + 1) - 69) / 12.0) / SoundBank.SampleRate;
                double cw = 2 * Math.Cos(w), s1 = 0, s2 = 0;
                // Goertzel recurrence: it measures the energy at one frequency without a full
                // Fourier transform. The line below turns its last two states into squared
                // magnitude and adds up the three octaves of a pitch class.
                for (int i = 0; i < len; i++) { double s0 = s[i] + cw * s1 - s2; s2 = s1; s1 = s0; }
                chroma[pc] += s1 * s1 + s2 * s2 - cw * s1 * s2;
            }
        // Each half has length 1, so dividing by √2 makes the joined vector length 1 too (1/2 +
        // 1/2) and weighs tone colour and pitch equally.
        return Unit(bands).Concat(Unit(chroma)).Select(v => v / Math.Sqrt(2)).ToArray();
    }

    private static double[] Unit(double[] v)
    {
        // An all-zero input would divide 0 by 0 and yield NaN, which fails the similarity check
        // instead of passing it.
        double n = Math.Sqrt(v.Sum(x => x * x));
        return v.Select(x => x / n).ToArray();
    }
}
