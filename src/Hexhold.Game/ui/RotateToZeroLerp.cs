using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Eases its object's rotation to <see cref="targetAngle"/>, starting gently and speeding up;
/// removes itself after 7 s of game time and leaves the rotation where it got to.
/// </summary>
[PresentationOnly(MovesItsObject = true)]
public class RotateToZeroLerp : Behaviour
{
    public const float LifeSeconds = 7f;

    public Vector3 targetAngle;
    public Vector3 currentAngle;
    public float speed;

    protected override void Start()
    {
        W.RemoveComponent(this, LifeSeconds);
        currentAngle = Transform.EulerAngles;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float t = dt * speed;
        currentAngle = new Vector3(
            LerpAngle(currentAngle.X, targetAngle.X, t),
            LerpAngle(currentAngle.Y, targetAngle.Y, t),
            LerpAngle(currentAngle.Z, targetAngle.Z, t));
        speed += 3f * dt;
        Transform.EulerAngles = currentAngle;
    }

    /// <summary>Interpolates between two angles in degrees the shorter way round; <paramref name="t"/> is clamped to 0..1.</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float delta = (to - from) % 360f;
        if (delta < 0) delta += 360f;
        if (delta > 180f) delta -= 360f;
        return from + delta * Math.Clamp(t, 0f, 1f);
    }
}
