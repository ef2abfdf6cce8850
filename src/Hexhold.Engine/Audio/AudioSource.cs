namespace Hexhold.Engine;

/// <summary>
/// Plays a clip at its object. Stopping happens on its own when the object leaves the world,
/// so a scene load silences the old scene's sources. Outside a world it does nothing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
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
            if (Backend is { } b && b.IsPlaying(this)) b.SetVolume(this, _volume);
        }
    }

    private IAudioBackend? Backend => IsAlive ? World?.Audio.Backend : null;

    public bool IsPlaying => Backend is { } b && b.IsPlaying(this);

    /// <summary>Plays <see cref="Clip"/> from its start (restarting it if playing). No clip: nothing.</summary>
    public void Play()
    {
        if (Clip == null || Backend is not { } b) return;
        b.Play(this, Clip, _volume, Loop);
    }

    public void Stop() => Backend?.Stop(this);

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || Backend is not { } b) return;
        b.PlayOneShot(this, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    internal override void Attach(World world)
    {
        if (PlayOnAwake && Object.ActiveInHierarchy) Play();
    }

    internal override void Detach(World world) => world.Audio.Backend.Stop(this);
}
