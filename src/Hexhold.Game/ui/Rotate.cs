using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Spins its object about its own axes on game time, so it stands still while the clock does.</summary>
[PresentationOnly(MovesItsObject = true)]
public class Rotate : Behaviour
{
    /// <summary>Degrees per second about the object's own x, y, z axes.</summary>
    public Vector3 RotVector3;

    protected override void Update()
    {
        Transform.Rotate(RotVector3 * Time.DeltaTime);
    }
}
