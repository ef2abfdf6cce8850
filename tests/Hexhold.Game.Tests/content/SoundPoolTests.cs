using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game.Audio;

namespace Hexhold.Game.Tests.Content;

/// <summary>Every shipped scene's sound player: full pools of known clips, balanced, with room to mix.</summary>
public class SoundPoolTests
{
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ShippedContent.Dir, new[] { typeof(GameAssembly).Assembly }));

    /// <summary>The scenes with a sound player: the menu, every level and the showcase.</summary>
    private static readonly string[] WithSound =
        Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("Orrim").Append("Menu").ToArray();

    public static TheoryData<string> SoundScenes() => new(WithSound);

    private static (SoundManager? player, World world) Load(string scene)
    {
        var world = new World(seed: 3);
        world.Scenes.Source = Library.Value;
        world.Scenes.LoadNow(scene);
        return (world.Find("GameManager")?.GetComponent<GameManager>()?.soundManager, world);
    }

    private static SoundManager Player(string scene) => Load(scene).player!;

    [Fact]
    public void Every_scene_but_the_boot_and_game_scenes_has_a_sound_player()
    {
        // Boot and Game only pass on to the next scene; a track of their own would be cut at once.
        var with = Library.Value.BuildList.Where(s => Load(s).player != null).ToHashSet();
        Assert.Equal(WithSound.Order(), with.Order());
    }

    [Theory]
    [MemberData(nameof(SoundScenes))]
    public void The_pools_hold_every_sound_of_the_bank_in_code_order(string scene)
    {
        var sm = Player(scene);
        Assert.NotEmpty(sm.hits);
        Assert.NotEmpty(sm.moves);
        Assert.All(sm.hits, s => Assert.Contains(s.Clip!.Name, SoundBank.Hits));
        Assert.All(sm.moves, s => Assert.Contains(s.Clip!.Name, SoundBank.Moves));
        Assert.Equal(SoundBank.Other, sm.other.Select(s => s.Clip?.Name));
        Assert.Equal(SoundBank.Music, sm.music.Select(c => c.Name));
        foreach (var s in sm.hits.Concat(sm.moves).Concat(sm.other))
        {
            Assert.True(SoundBank.Has(s.Clip!.Name), $"{scene}: '{s.Clip.Name}' is no sound of the bank");
            Assert.False(s.Loop, $"{scene}: {s.Object.Path} loops");
            Assert.NotSame(sm.Object, s.Object); // the music source stays free for the music
        }
        // Each source plays one sound at a time, so a sound of one kind never cuts one of another.
        var sources = sm.hits.Concat(sm.moves).Concat(sm.other).ToList();
        Assert.Equal(sources.Count, sources.Distinct().Count());

        var music = sm.GetComponent<AudioSource>();
        Assert.NotNull(music);
        Assert.True(music.Loop, $"{scene}: the music source does not loop");
    }

    /// <summary>The loudest tenth of a second, which is what the ear takes a short sound's level from.</summary>
    private static float Loudness(float[] s)
    {
        int w = Math.Min(s.Length, SoundBank.SampleRate / 10);
        double best = 0;
        for (int i = 0; i + w <= s.Length; i += Math.Max(1, w / 4))
        {
            double e = 0;
            for (int j = i; j < i + w; j++) e += s[j] * s[j];
            best = Math.Max(best, e / w);
        }
        return (float)Math.Sqrt(best);
    }

    private static float Rms(float[] s) => (float)Math.Sqrt(s.Sum(v => (double)v * v) / s.Length);

    /// <summary>Peak of the clips started together, each at its source's volume.</summary>
    private static float MixPeak(params (float[] s, float vol)[] parts)
    {
        int n = parts.Max(p => p.s.Length);
        float peak = 0;
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            foreach (var (s, vol) in parts) if (i < s.Length) sum += s[i] * vol;
            peak = MathF.Max(peak, MathF.Abs(sum));
        }
        return peak;
    }

    [Theory]
    [MemberData(nameof(SoundScenes))]
    public void Effects_sound_alike_the_music_sits_under_them_and_two_effects_over_the_music_do_not_clip(string scene)
    {
        var sm = Player(scene);
        var effects = sm.hits.Concat(sm.moves).Concat(sm.other)
            .Select(s => (name: s.Clip!.Name, samples: SoundBank.Get(s.Clip.Name).Samples, vol: s.Volume)).ToList();
        var levels = effects.ToDictionary(e => e.name, e => Loudness(e.samples) * e.vol);
        float median = levels.Values.OrderBy(v => v).ElementAt(levels.Count / 2);
        foreach (var (name, level) in levels)
            Assert.True(level >= median / 1.5f && level <= median * 1.5f, $"{scene}: '{name}' at {level:0.000} is out of step with the others ({median:0.000})");

        float musicVol = sm.GetComponent<AudioSource>()!.Volume;
        var tracks = sm.music.Select(c => SoundBank.Get(c.Name).Samples).ToList();
        float quietest = levels.Values.Min();
        foreach (var (track, i) in tracks.Select((t, i) => (t, i)))
        {
            // On average at least 6 dB under every effect, and even its loudest moment under the quietest one.
            Assert.True(Rms(track) * musicVol <= quietest / 2, $"{scene}: music{i} at {Rms(track) * musicVol:0.000} is not under the effects ({quietest:0.000})");
            Assert.True(Loudness(track) * musicVol < quietest, $"{scene}: music{i} peaks to {Loudness(track) * musicVol:0.000} over the effects ({quietest:0.000})");
        }

        // Any two effects starting together over the music at its loudest stay below full scale; more at once go through the device's limiter.
        float musicPeak = tracks.Max(t => t.Max(MathF.Abs)) * musicVol;
        float worst = 0;
        string pair = "";
        for (int a = 0; a < effects.Count; a++)
            for (int b = a + 1; b < effects.Count; b++)
            {
                float p = MixPeak((effects[a].samples, effects[a].vol), (effects[b].samples, effects[b].vol)) + musicPeak;
                if (p > worst) { worst = p; pair = effects[a].name + " + " + effects[b].name; }
            }
        Assert.True(worst < 0.99f, $"{scene}: {pair} over the music peaks at {worst:0.000}");
    }

    [Theory]
    [InlineData(0, 0, "hit")]
    [InlineData(1, 0, "move")]
    [InlineData(2, 0, "shoot")]
    [InlineData(2, 1, "build")]
    [InlineData(2, 2, "castle")]
    [InlineData(2, 3, "lose")]
    [InlineData(2, 4, "win")]
    [InlineData(2, 5, "start")]
    [InlineData(2, 6, "upgrade")]
    public void Every_sound_code_reaches_its_clip_in_a_shipped_level(int types, int num, string clip)
    {
        var (sm, world) = Load("4");
        world.Step();
        var rec = world.Audio.Recorder!;
        rec.Clear();
        world.Find("GameManager")!.GetComponent<GameManager>()!.PlaySound(types, num);
        var play = Assert.Single(rec.Events);
        Assert.Equal(AudioEventKind.Play, play.Kind);
        Assert.StartsWith(clip, play.Clip);
        Assert.StartsWith(sm!.Object.Path + "/", play.Source);
    }
}
