using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Turns wall-clock frame times into a whole number of fixed simulation steps, so the game keeps
/// its real speed when drawing is slow. Time beyond <see cref="MaxStepsPerFrame"/> steps is dropped
/// (the game slows down rather than spiralling after a long stall).
/// </summary>
public sealed class FixedStepper
{
    private double _accumulated;

    public FixedStepper(double step = GameClock.FixedStep, int maxStepsPerFrame = 4)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step), "step must be positive");
        if (maxStepsPerFrame < 1) throw new ArgumentOutOfRangeException(nameof(maxStepsPerFrame), "at least one step per frame");
        Step = step;
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public double Step { get; }
    public int MaxStepsPerFrame { get; }
    /// <summary>Wall time not yet turned into steps, in seconds.</summary>
    public double Accumulated => _accumulated;

    /// <summary>Adds a frame's wall time and returns how many steps to run now.</summary>
    public int Advance(double wallSeconds)
    {
        if (double.IsNaN(wallSeconds) || wallSeconds < 0) wallSeconds = 0;
        _accumulated += wallSeconds;
        // A tiny tolerance keeps a steady 60 Hz display from alternating between 0 and 2 steps.
        int steps = (int)Math.Floor((_accumulated + Step * 1e-3) / Step);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            _accumulated = 0;
            return steps;
        }
        _accumulated = Math.Max(0, _accumulated - steps * Step);
        return steps;
    }
}
