namespace Hexhold.Engine;

/// <summary>The volume levels a source can follow: music, or every other sound.</summary>
public enum AudioChannel { Effects, Music }

/// <summary>
/// Plays a clip at its object. Stopping happens on its own when the object leaves the world,
/// so a scene load silences the old scene's sources. Outside a world it does nothing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    /// <summary>Which of the player's volume levels this source follows on top of its own volume.</summary>
    public AudioChannel Channel;
    private float _volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;

    /// <summary>0..1; changes reach a sound already playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            RefreshVolume();
        }
    }

    /// <summary>What the backend is given: the source's volume times its channel's level.</summary>
    public float EffectiveVolume => World is { } w && IsAlive ? _volume * w.Audio.Level(Channel) : _volume;

    internal void RefreshVolume()
    {
        if (Backend is { } b && b.IsPlaying(this)) b.SetVolume(this, EffectiveVolume);
    }

    private IAudioBackend? Backend => IsAlive ? World?.Audio.Backend : null;

    public bool IsPlaying => Backend is { } b && b.IsPlaying(this);

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if playing). No clip: nothing.</summary>
    public void Play()
    {
        if (Clip == null || Backend is not { } b) return;
        b.Play(this, Clip, EffectiveVolume, Loop);
    }

    public void Stop() => Backend?.Stop(this);

    /// <summary>Lets the backend make ahead what this source's first play makes (a source first heard late in a match).</summary>
    public void Prepare() => Backend?.Prepare(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || Backend is not { } b) return;
        b.PlayOneShot(this, clip, Math.Clamp(EffectiveVolume * volumeScale, 0f, 1f));
    }

    internal override void Attach(World world)
    {
        world.Audio.Register(this);
        if (PlayOnAwake && Object.ActiveInHierarchy) Play();
    }

    internal override void Detach(World world)
    {
        world.Audio.Unregister(this);
        world.Audio.Backend.Stop(this);
    }
}
