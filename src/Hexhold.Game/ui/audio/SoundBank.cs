using System.Collections.Concurrent;
using Hexhold.Engine;

namespace Hexhold.Game.Audio;

/// <summary>A synthesised sound: mono samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed class SynthClip
{
    internal SynthClip(string name, float[] samples, bool loops)
    {
        Name = name;
        Samples = samples;
        Loops = loops;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate => SoundBank.SampleRate;
    /// <summary>True for music: the end runs on into the start.</summary>
    public bool Loops { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>An engine clip of this name and length; the host looks the samples up by name.</summary>
    public AudioClip ToClip() => new(Name, Length);
}

/// <summary>
/// Every sound of the game, made in code at start-up (nothing is downloaded or shipped as a file).
/// Scenes name the clips; the host turns a name into samples through <see cref="Pcm"/>.
/// The same name always gives the same samples.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Dsp.SampleRate;

    /// <summary>The hit pool of the sound player.</summary>
    public static readonly IReadOnlyList<string> Hits = new[] { "hit0", "hit1", "hit2" };
    /// <summary>The move-order pool.</summary>
    public static readonly IReadOnlyList<string> Moves = new[] { "move0", "move1", "move2" };
    /// <summary>The one-off sounds in the order of their codes: shot, build, building raised, defeat, victory, match start, upgrade.</summary>
    public static readonly IReadOnlyList<string> Other = new[] { "shoot", "build", "castle", "lose", "win", "start", "upgrade" };
    /// <summary>The eight music tracks a random track is drawn from.</summary>
    public static readonly IReadOnlyList<string> Music = Enumerable.Range(0, Audio.Music.Tracks.Length).Select(i => "music" + i).ToArray();
    /// <summary>The race panel's button and the skills panel's sound.</summary>
    public const string Click = "click";
    public const string Skill = "skill";

    public static readonly IReadOnlyList<string> All = Hits.Concat(Moves).Concat(Other).Concat(Music).Append(Click).Append(Skill).ToArray();

    private static readonly ConcurrentDictionary<string, Lazy<SynthClip>> Cache = new();

    public static bool Has(string name) => All.Contains(name);

    /// <summary>The title of a music track, for the debug and credits screens.</summary>
    public static string MusicTitle(int track) => Audio.Music.Tracks[track].Title;

    /// <summary>The sound of that name, made once and kept. Unknown names throw.</summary>
    public static SynthClip Get(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<SynthClip>(() => Make(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Samples and rate for a clip name, or null when the bank has no such sound (the host's ClipSource).</summary>
    public static (float[] Samples, int SampleRate)? Pcm(string name)
    {
        if (string.IsNullOrEmpty(name) || !Has(name)) return null;
        var c = Get(name);
        return (c.Samples, c.SampleRate);
    }

    /// <summary>An engine clip that knows its length.</summary>
    public static AudioClip Clip(string name) => Get(name).ToClip();

    /// <summary>Makes every sound on worker threads, so the first play of a track does not stall a frame.</summary>
    public static Task WarmUp() => Task.Run(() => Parallel.ForEach(All, n => Get(n)));

    /// <summary>Renders the sound afresh, bypassing the cache.</summary>
    public static SynthClip Make(string name)
    {
        int music = IndexOf(Music, name);
        if (music >= 0) return new SynthClip(name, Audio.Music.Render(Audio.Music.Tracks[music]), loops: true);
        float[] samples = name switch
        {
            "hit0" => Effects.Hit(0),
            "hit1" => Effects.Hit(1),
            "hit2" => Effects.Hit(2),
            "move0" => Effects.Move(0),
            "move1" => Effects.Move(1),
            "move2" => Effects.Move(2),
            "shoot" => Effects.Shoot(),
            "build" => Effects.Build(),
            "castle" => Effects.CastleUp(),
            "lose" => Effects.Lose(),
            "win" => Effects.Win(),
            "start" => Effects.Start(),
            "upgrade" => Effects.Upgrade(),
            Click => Effects.Click(),
            Skill => Effects.Skill(),
            _ => throw new ArgumentException($"no synthesised sound is named '{name}'; known: {string.Join(", ", All)}", nameof(name)),
        };
        return new SynthClip(name, samples, loops: false);
    }

    private static int IndexOf(IReadOnlyList<string> list, string name)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == name) return i;
        return -1;
    }
}
