using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Plain pop-in on game time: from nothing towards scale 1; removes itself after 4 s of game time.</summary>
[PresentationOnly(MovesItsObject = true)]
public class ScaleZeroPos : Behaviour
{
    public const float Lifetime = 4f;
    public const float Rate = 15f;

    protected override void Start()
    {
        Transform.LocalScale = Vector3.Zero;
        W.RemoveComponent(this, Lifetime);
    }

    protected override void Update()
    {
        float k = MathF.Min(Rate * Time.DeltaTime, 1f);
        var s = Transform.LocalScale;
        Transform.LocalScale = s + (Vector3.One - s) * k;
    }
}
