using Hexhold.Engine;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The engine's audio backend on the sound device. A playing one-shot source has its own voice (an
/// alias of the clip's cached sound) so it can be stopped and turned down alone; a looping source
/// (music) plays a stream of its own that wraps around without a gap and is freed when it stops, so
/// tracks are not all kept decoded.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly RaylibAudio _audio;
    private readonly World _world;
    private readonly Func<string, (float[] Samples, int SampleRate)?>? _clipSource;
    private readonly Dictionary<AudioSource, Sound> _playing = new();
    private readonly Dictionary<AudioSource, RaylibAudio.Stream> _loops = new();
    private readonly List<AudioSource> _ended = new();
    private IAudioBackend? _previous;

    public RaylibAudioBackend(RaylibAudio audio, World world, Func<string, (float[] Samples, int SampleRate)?>? clipSource = null)
    {
        _audio = audio;
        _world = world;
        _clipSource = clipSource;
    }

    public int PlayingCount => _playing.Count + _loops.Count;
    public int LoopCount => _loops.Count;

    public void Attach()
    {
        _previous = _world.Audio.Backend;
        _world.Audio.Backend = this;
    }

    public void Detach()
    {
        foreach (var (_, v) in _playing) _audio.FreeVoice(v);
        _playing.Clear();
        foreach (var (_, st) in _loops) _audio.Close(st);
        _loops.Clear();
        if (_previous != null && _world.Audio.Backend == this) _world.Audio.Backend = _previous;
    }

    private bool Ensure(AudioClip clip)
    {
        if (!_audio.Ready || string.IsNullOrEmpty(clip.Name)) return false;
        if (_audio.Has(clip.Name)) return true;
        var pcm = _clipSource?.Invoke(clip.Name);
        if (pcm is { } p && p.Samples.Length > 0) return _audio.Load(clip.Name, p.Samples, p.SampleRate);
        return _audio.Load(clip.Name, ToneSynth.For(clip.Name, clip.Length), ToneSynth.SampleRate);
    }

    /// <summary>Samples for a clip: the game's synthesiser, else a tone of our own.</summary>
    private (float[] Samples, int SampleRate) Pcm(AudioClip clip) =>
        _clipSource?.Invoke(clip.Name) is { } p && p.Samples.Length > 0 ? p : (ToneSynth.For(clip.Name, clip.Length), ToneSynth.SampleRate);

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        Stop(source);
        if (!_audio.Ready || string.IsNullOrEmpty(clip.Name)) return;
        if (loop)
        {
            var (samples, rate) = Pcm(clip);
            if (_audio.OpenLoop(clip.Name, samples, rate, volume) is { } stream) _loops[source] = stream;
            return;
        }
        if (!Ensure(clip) || _audio.NewVoice(clip.Name) is not { } voice) return;
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
        _playing[source] = voice;
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var v)) _audio.FreeVoice(v);
        if (_loops.Remove(source, out var st)) _audio.Close(st);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_playing.TryGetValue(source, out var v)) Raylib.SetSoundVolume(v, volume);
        if (_loops.TryGetValue(source, out var st)) _audio.SetVolume(st, volume);
    }

    public void PlayOneShot(AudioSource? source, AudioClip clip, float volume)
    {
        if (Ensure(clip)) _audio.Play(clip.Name, volume);
    }

    public bool IsPlaying(AudioSource source) =>
        _loops.ContainsKey(source) || (_playing.TryGetValue(source, out var v) && Raylib.IsSoundPlaying(v));

    public void SetMasterVolume(float volume) => _audio.MasterVolume = volume;

    /// <summary>Once per frame: feeds the streams and frees finished voices.</summary>
    public void Update()
    {
        foreach (var (_, st) in _loops) _audio.Pump(st);
        if (_playing.Count == 0) return;
        _ended.Clear();
        foreach (var (src, v) in _playing)
            if (!Raylib.IsSoundPlaying(v)) _ended.Add(src);
        foreach (var s in _ended) Stop(s);
    }
}

/// <summary>A short, soft tone for clips the game gave no samples for: pitch from the name, so each stays recognisable.</summary>
public static class ToneSynth
{
    public const int SampleRate = 22050;

    public static float[] For(string name, float length)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        float seconds = length > 0 ? Math.Min(length, 2f) : 0.18f;
        float freq = 220f * MathF.Pow(2f, (h % 24) / 12f);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 9f / seconds);
            s[i] = 0.3f * env * (MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t));
        }
        return s;
    }
}
