using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Pop-in with overshoot: from nothing up past 1.3, then settles at 1. Runs on unscaled time so it also
/// plays while the clock stands still; removes itself after 4 s of game time.
/// </summary>
// A pop-in on a unit or a building scales its body too, and so keeps its calls.
[PresentationOnly(MovesItsObject = true)]
public class ScaleZeroBubble : Behaviour
{
    public int step;

    private const float Overshoot = 1.3f;
    private const float TurnAt = 1.2f;
    private const float Lifetime = 4f;

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        W.RemoveComponent(this, Lifetime);
    }

    protected override void Update()
    {
        float u = Time.UnscaledDeltaTime;
        var s = Transform.LocalScale;
        if (step == 0)
        {
            s = Toward(s, Overshoot, MathF.Min(20f * u, 1f));
            Transform.LocalScale = s;
            if (s.X > TurnAt) step = 1;
        }
        else
        {
            s = Toward(s, 1f, MathF.Min(15f * u, 1f));
            // Float steps stall a hair off 1; settle exactly.
            if (MathF.Abs(s.X - 1f) < 1e-4f && MathF.Abs(s.Y - 1f) < 1e-4f && MathF.Abs(s.Z - 1f) < 1e-4f) s = Vector3.One;
            Transform.LocalScale = s;
        }
    }

    private static Vector3 Toward(Vector3 s, float target, float k) =>
        new(s.X + (target - s.X) * k, s.Y + (target - s.Y) * k, s.Z + (target - s.Z) * k);
}
