using System.Numerics;

namespace Hexhold.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Touches and the primary pointer for the current step. Hosts and scripts feed raw events
/// (pointer press, move, release, wheel, keys); the mouse becomes touch 0.
/// </summary>
public sealed class InputState
{
    internal void BeginStep() { }
    internal void EndStep() { }
    internal void Reset() { }
}
