using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Turns its object about z to face the on-screen joystick's direction while the pointer is held.</summary>
public class Controll : Behaviour
{
    /// <summary>Turn rate: the fraction of the remaining arc closed per second.</summary>
    public const float TurnRate = 15.5f;

    public bool Bot;
    private GameManager? GM;

    /// <summary>The match controller found on the first frame (kept for scenes that wire it).</summary>
    public GameManager? Controller => GM;

    protected override void Start() => GM = W.Find("GameManager")?.GetComponent<GameManager>();

    protected override void Update()
    {
        if (Bot || !Input.GetMouseButton(0)) return;
        var stick = W.Platform.Joystick;
        if (stick == null) return;
        float h = stick.Horizontal, v = stick.Vertical;
        if (h != 0 || v != 0) MovePlayer(new Vector2(-100f * h, 100f * v));
    }

    public void MovePlayer(Vector2 move)
    {
        if (move.X > 1 || move.X < -1) move *= MathF.Abs(1f / move.X);
        if (move.Y > 1 || move.Y < -1) move *= MathF.Abs(1f / move.Y);
        float angle = MathF.Atan2(move.X, move.Y) * EulerMath.Rad2Deg;
        float z = Transform.EulerAngles.Z;
        Transform.EulerAngles = new Vector3(0, 0, RotateToZeroLerp.LerpAngle(z, angle, Time.DeltaTime * TurnRate));
    }
}
