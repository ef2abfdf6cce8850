using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Sound output through the audio device. Short clips are synthesised PCM, turned into sounds once and
/// cached by name; a few aliases per clip let the same sound overlap itself. Looping clips (music) are
/// streamed instead: each playing loop owns a WAV image in native memory that lives only as long as
/// it plays. The final mix passes a soft limiter, so sounds that pile up never clip. Without a device
/// the game plays silently after a single warning.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>A streamed loop: the music handle and the WAV bytes it decodes from (raylib does not copy them).</summary>
    public sealed class Stream
    {
        internal Music Music;
        internal byte* Data;
        internal bool Open;
        public string Name { get; internal set; } = "";
    }

    private const int VoicesPerClip = 4;
    private readonly Dictionary<string, Voices> _clips = new();
    private readonly HashSet<string> _reported = new();
    private readonly Action<string> _warn;
    private float _masterVolume = 1f;

    private sealed class Voices
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[VoicesPerClip - 1];
        public int Next;
        public Sound Take()
        {
            // Round-robin over the main sound and its aliases; a busy voice is restarted.
            int i = Next; Next = (Next + 1) % VoicesPerClip;
            return i == 0 ? Main : Aliases[i - 1];
        }
    }

    private RaylibAudio(bool ready, Action<string> warn) { Ready = ready; _warn = warn; }

    /// <summary>True when a device plays sound; false means every call is a quiet no-op.</summary>
    public bool Ready { get; }
    public int CachedClips => _clips.Count;

    public static RaylibAudio Open(Action<string> warn, bool enabled = true)
    {
        if (!enabled) return new RaylibAudio(false, warn);
        // Raylib's own device warnings and the backends' probing noise would bury ours; ours is the one the player reads.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietStderr.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) warn("no audio device; playing silently");
        else Raylib.AttachAudioMixedProcessor(MixLimiter.Callback);
        return new RaylibAudio(ready, warn);
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            if (v == _masterVolume) return;
            _masterVolume = v;
            if (Ready) Raylib.SetMasterVolume(v);
        }
    }

    /// <summary>Whether a clip of that name is already loaded.</summary>
    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Loads a clip from mono or stereo float samples in -1..1 (once per name).</summary>
    public bool Load(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (!Ready || _clips.ContainsKey(name)) return Ready;
        if (samples.Length == 0 || sampleRate <= 0)
        {
            if (_reported.Add(name)) _warn($"sound '{name}' has no samples; it stays silent");
            return false;
        }
        var wav = WavEncoder.Encode(samples, sampleRate, channels);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (wave.SampleCount == 0)
        {
            if (_reported.Add(name)) _warn($"sound '{name}' could not be decoded; it stays silent");
            return false;
        }
        var voices = new Voices { Main = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        for (int i = 0; i < voices.Aliases.Length; i++) voices.Aliases[i] = Raylib.LoadSoundAlias(voices.Main);
        _clips[name] = voices;
        return true;
    }

    /// <summary>A new voice of a loaded clip that can be stopped and turned down on its own; null when not loaded.</summary>
    public Sound? NewVoice(string name) => Ready && _clips.TryGetValue(name, out var v) ? Raylib.LoadSoundAlias(v.Main) : null;

    public void FreeVoice(Sound voice)
    {
        if (!Ready) return;
        Raylib.StopSound(voice);
        Raylib.UnloadSoundAlias(voice);
    }

    public int OpenStreams { get; private set; }

    /// <summary>Starts a seamless loop of the samples as a music stream; null without a device or samples.</summary>
    public Stream? OpenLoop(string name, ReadOnlySpan<float> samples, int sampleRate, float volume)
    {
        if (!Ready) return null;
        if (samples.Length == 0 || sampleRate <= 0)
        {
            if (_reported.Add(name)) _warn($"sound '{name}' has no samples; it stays silent");
            return null;
        }
        int bytes = WavEncoder.ByteLength(samples.Length);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes);
        WavEncoder.Encode(samples, sampleRate, new Span<byte>(data, bytes));
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib.LoadMusicStreamFromMemory(type, data, bytes);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            if (_reported.Add(name)) _warn($"sound '{name}' could not be streamed; it stays silent");
            return null;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
        OpenStreams++;
        return new Stream { Music = music, Data = data, Open = true, Name = name };
    }

    /// <summary>Keeps a stream's buffers filled; call every frame.</summary>
    public void Pump(Stream s)
    {
        if (s.Open) Raylib.UpdateMusicStream(s.Music);
    }

    public void SetVolume(Stream s, float volume)
    {
        if (s.Open) Raylib.SetMusicVolume(s.Music, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Stops the stream and frees its buffers (safe to call twice).</summary>
    public void Close(Stream s)
    {
        if (!s.Open) return;
        s.Open = false;
        Raylib.StopMusicStream(s.Music);
        Raylib.UnloadMusicStream(s.Music);
        NativeMemory.Free(s.Data);
        s.Data = null;
        OpenStreams--;
    }

    /// <summary>Plays a loaded clip; an unknown name is reported once and otherwise ignored.</summary>
    public void Play(string name, float volume = 1f, float pitch = 1f, float pan = 0.5f)
    {
        if (!Ready) return;
        if (!_clips.TryGetValue(name, out var voices))
        {
            if (_reported.Add(name)) _warn($"sound '{name}' was never loaded; it stays silent");
            return;
        }
        var s = voices.Take();
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(s, pitch <= 0 ? 1f : pitch);
        Raylib.SetSoundPan(s, Math.Clamp(pan, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public void StopAll()
    {
        if (!Ready) return;
        foreach (var v in _clips.Values)
        {
            Raylib.StopSound(v.Main);
            foreach (var a in v.Aliases) Raylib.StopSound(a);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _clips.Values)
        {
            foreach (var a in v.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.Main);
        }
        _clips.Clear();
        Raylib.DetachAudioMixedProcessor(MixLimiter.Callback);
        Raylib.CloseAudioDevice();
    }
}
