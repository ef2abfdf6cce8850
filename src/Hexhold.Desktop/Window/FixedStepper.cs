using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Turns wall-clock frame times into a whole number of fixed simulation steps, so the game keeps
/// its real speed when drawing is slow. At a play speed of 2 or 3 a wall second runs that many seconds
/// of steps (the step itself never changes). Time beyond <see cref="MaxStepsPerFrame"/> steps per frame,
/// times the speed, is dropped (the game slows down rather than spiralling after a long stall).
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
    /// <summary>Step time owed but not run yet, in seconds (wall time times the speed).</summary>
    public double Accumulated => _accumulated;

    /// <summary>Adds a frame's wall time played at <paramref name="speed"/> (1 or more) and returns how many steps to run now.</summary>
    public int Advance(double wallSeconds, int speed = 1)
    {
        if (double.IsNaN(wallSeconds) || wallSeconds < 0) wallSeconds = 0;
        if (speed < 1) speed = 1;
        _accumulated += wallSeconds * speed;
        // A tiny tolerance keeps a steady 60 Hz display from alternating between 0 and 2 steps.
        int steps = (int)Math.Floor((_accumulated + Step * 1e-3) / Step);
        int cap = MaxStepsPerFrame * speed;
        if (steps > cap)
        {
            steps = cap;
            _accumulated = 0;
            return steps;
        }
        _accumulated = Math.Max(0, _accumulated - steps * Step);
        return steps;
    }
}
