using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Eases a pivot towards a fixed point, a fraction of the way each frame.</summary>
public class CameraMove : Behaviour
{
    public SceneObject? cameraPivot;
    public Vector3 pos;
    public float speed;

    protected override void Update()
    {
        if (cameraPivot == null) return;
        cameraPivot.Position += (pos - cameraPivot.Position) * Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
    }
}
