namespace Hexhold.Engine;

/// <summary>
/// The game's clocks. The simulation always advances by one fixed step; the frame time is that
/// step scaled by the clock rate, so a stopped clock (rate 0) freezes every timer.
/// </summary>
public sealed class GameClock
{
    public const float FixedStep = 1f / 60f;

    /// <summary>The game clock's rate; 0 stops game time.</summary>
    public float Rate { get; set; } = 1f;
    /// <summary>Frame time: seconds of game time in this step.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Unscaled frame time: always one fixed step.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of game time since the world began.</summary>
    public double Time { get; private set; }
    /// <summary>Seconds of unscaled time since the world began.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Seconds of unscaled time since the current scene was loaded.</summary>
    public double SceneTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance()
    {
        UnscaledDeltaTime = FixedStep;
        DeltaTime = FixedStep * Rate;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        SceneTime += UnscaledDeltaTime;
        FrameCount++;
    }

    internal void ResetSceneTime() => SceneTime = 0;
}
