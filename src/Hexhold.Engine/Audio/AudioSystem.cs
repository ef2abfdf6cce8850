namespace Hexhold.Engine;

/// <summary>The world's audio: master volume and the backend that makes sound (silent when headless).</summary>
public sealed class AudioSystem
{
    internal AudioSystem() { }
    /// <summary>Global master volume 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;
}
