using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Spins its object about its own axes on unscaled time, so it keeps turning while the clock stands still.</summary>
[PresentationOnly(MovesItsObject = true)]
public class RotateUnscaled : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y, z axes.</summary>
    public Vector3 RotVector3;

    protected override void Update()
    {
        Transform.Rotate(RotVector3 * Time.UnscaledDeltaTime);
    }
}
