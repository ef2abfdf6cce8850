namespace Hexhold.Engine;

/// <summary>A sound by name; the host resolves names to its loaded sounds. Clips are shared assets, never copied.</summary>
public sealed class AudioClip
{
    public string Name = "";
    /// <summary>Length in seconds when known (0 unknown); silent backends use it to tell when a sound ends.</summary>
    public float Length;

    public AudioClip() { }
    public AudioClip(string name, float length = 0) { Name = name; Length = length; }

    public override string ToString() => Name;
}

/// <summary>What makes sound. The desktop host implements it; volumes are 0..1 before the master volume.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>A sound on top of whatever the source plays; it cannot be stopped and does not make the source playing.</summary>
    void PlayOneShot(AudioSource? source, AudioClip clip, float volume);
    bool IsPlaying(AudioSource source);
    /// <summary>Makes ahead what the first play of a source that plays late would make (nothing by default).</summary>
    void Prepare(AudioSource source) { }
    void SetMasterVolume(float volume);
}

public enum AudioEventKind { Play, Stop, OneShot, Volume, MasterVolume }

/// <summary>One thing a <see cref="RecordingAudioBackend"/> was asked to do.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string Clip, float Volume, bool Loop, double UnscaledTime);

/// <summary>
/// The silent default: plays nothing and remembers what it was asked (tests, headless runs).
/// A looping sound plays until stopped; a single sound plays for its clip's length of unscaled time
/// (ends at once when the length is unknown).
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private const int DefaultMaxEvents = 4096;
    // Full room from the start: a long match fills it, and growing it then would make a new list mid-match.
    private readonly List<AudioEvent> _events = new(DefaultMaxEvents);
    private readonly Dictionary<AudioSource, (bool loop, double endsAt)> _playing = new();
    private double _lastTime;

    /// <summary>Kept events, oldest first (bounded by <see cref="MaxEvents"/>).</summary>
    public IReadOnlyList<AudioEvent> Events => _events;
    public int MaxEvents { get; set; } = DefaultMaxEvents;
    public float MasterVolume { get; private set; } = 1f;

    public void Clear() => _events.Clear();

    /// <summary>The source's name and its room among the playing ones, made before play needs them.</summary>
    public void Prepare(AudioSource source)
    {
        SourceName(source);
        _playing.EnsureCapacity(_names.Count);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        var now = Now(source);
        _playing[source] = (loop, now + clip.Length);
        Record(new AudioEvent(AudioEventKind.Play, SourceName(source), clip.Name, volume, loop, now));
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source)) Record(new AudioEvent(AudioEventKind.Stop, SourceName(source), source.Clip?.Name ?? "", 0, false, Now(source)));
        _names.Remove(source); // also called as a source leaves the world
    }

    public void SetVolume(AudioSource source, float volume) =>
        Record(new AudioEvent(AudioEventKind.Volume, SourceName(source), source.Clip?.Name ?? "", volume, source.Loop, Now(source)));

    public void PlayOneShot(AudioSource? source, AudioClip clip, float volume) =>
        Record(new AudioEvent(AudioEventKind.OneShot, SourceName(source), clip.Name, volume, false, Now(source)));

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        if (p.loop || Now(source) < p.endsAt) return true;
        _playing.Remove(source);
        return false;
    }

    public void SetMasterVolume(float volume)
    {
        MasterVolume = volume;
        Record(new AudioEvent(AudioEventKind.MasterVolume, "", "", volume, false, _lastTime));
    }

    /// <summary>Names of clips started (plays and one-shots), oldest first.</summary>
    public List<string> PlayedClips()
    {
        var list = new List<string>();
        foreach (var e in _events) if (e.Kind is AudioEventKind.Play or AudioEventKind.OneShot) list.Add(e.Clip);
        return list;
    }

    // Time comes from the source's world, so the recorder needs no clock of its own.
    private double Now(AudioSource? s)
    {
        if (s?.Object?.World is { } w) _lastTime = w.Clock.UnscaledTime;
        return _lastTime;
    }

    // A sound played again and again would build its source's path each time: kept per source while the
    // object keeps its name and its parent.
    private readonly Dictionary<AudioSource, (SceneObject? parent, string name, string path)> _names = new();

    private string SourceName(AudioSource? s)
    {
        var o = s?.Object;
        if (o == null) return "";
        var parent = o.Parent;
        if (_names.TryGetValue(s!, out var n) && n.parent == parent && ReferenceEquals(n.name, o.Name)) return n.path;
        var path = o.Path;
        _names[s!] = (parent, o.Name, path);
        return path;
    }

    private void Record(AudioEvent e)
    {
        if (_events.Count >= MaxEvents) _events.RemoveRange(0, MaxEvents / 2);
        _events.Add(e);
    }
}

/// <summary>
/// The world's audio: the master volume (the sound switch), the player's volume levels (master, music,
/// effects) on top of it, and the backend that makes sound (silent when headless).
/// </summary>
public sealed class AudioSystem
{
    private IAudioBackend _backend;
    private float _master = 1f;
    private float _masterLevel = 1f;
    private readonly float[] _levels = { 1f, 1f };
    private readonly List<AudioSource> _sources = new();

    internal AudioSystem() => _backend = new RecordingAudioBackend();

    /// <summary>Hosts replace the silent recorder with a real backend; the master volume carries over.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? throw new ArgumentNullException(nameof(value));
            _backend.SetMasterVolume(OutputVolume);
        }
    }

    /// <summary>The default backend when it is still the silent recorder, else null.</summary>
    public RecordingAudioBackend? Recorder => _backend as RecordingAudioBackend;

    /// <summary>Global master volume 0..1 (the sound switch sets it); it lasts across scene loads.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            var v = Clamp01(value);
            if (v == _master) return;
            _master = v;
            _backend.SetMasterVolume(OutputVolume);
        }
    }

    /// <summary>The player's master level 0..1, on top of <see cref="MasterVolume"/>.</summary>
    public float MasterLevel
    {
        get => _masterLevel;
        set
        {
            var v = Clamp01(value);
            if (v == _masterLevel) return;
            _masterLevel = v;
            _backend.SetMasterVolume(OutputVolume);
        }
    }

    /// <summary>What the output is turned to: the master volume times the master level.</summary>
    public float OutputVolume => _master * _masterLevel;

    /// <summary>The level 0..1 of one channel; a source's volume is multiplied by it.</summary>
    public float Level(AudioChannel channel) => _levels[(int)channel];

    /// <summary>Sets a channel's level; sounds already playing on it follow at once.</summary>
    public void SetLevel(AudioChannel channel, float level)
    {
        var v = Clamp01(level);
        if (_levels[(int)channel] == v) return;
        _levels[(int)channel] = v;
        for (int i = 0; i < _sources.Count; i++)
            if (_sources[i].Channel == channel) _sources[i].RefreshVolume();
    }

    /// <summary>A sound not tied to any source (an effect).</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip != null) _backend.PlayOneShot(null, clip, Clamp01(volume) * Level(AudioChannel.Effects));
    }

    internal void Register(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Unregister(AudioSource s) => _sources.Remove(s);

    private static float Clamp01(float v) => Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f);
}
