using System.Numerics;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>How the camera sees the scene, in engine terms.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, bool Orthographic, float OrthographicSize);

/// <summary>
/// The engine is left-handed (+X right, +Y up, +Z forward); Raylib is right-handed. We mirror Z both
/// ways, and meshes are authored in Raylib's space and conjugated by the mirror, so their winding
/// and the picture stay unmirrored.
/// </summary>
public static class Space
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);
    public static Vector3 ToEngine(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>Engine local-to-world (row vectors) as the matrix Raylib's DrawMesh wants.</summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(Mirror * engineLocalToWorld * Mirror);

    /// <summary>Row-vector model matrix in Raylib's space (before the transpose), for composing parts.</summary>
    public static Matrix4x4 ToRaylibRows(in Matrix4x4 engineLocalToWorld) => Mirror * engineLocalToWorld * Mirror;

    public static Camera3D ToCamera3D(in CameraPose pose)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        return new Camera3D
        {
            Position = ToRaylib(pose.Position),
            Target = ToRaylib(pose.Position + forward),
            Up = ToRaylib(up),
            // Raylib's orthographic "fovy" is the full view height; the engine's size is half of it.
            FovY = pose.Orthographic ? pose.OrthographicSize * 2f : pose.FieldOfView,
            Projection = pose.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    /// <summary>The engine ray through a screen point as Raylib computes it for the converted camera.</summary>
    public static Engine.Ray ScreenRay(in CameraPose pose, Vector2 screenPoint, int width, int height)
    {
        var r = Raylib.GetScreenToWorldRayEx(screenPoint, ToCamera3D(pose), width, height);
        return new Engine.Ray(ToEngine(r.Position), Vector3.Normalize(ToEngine(r.Direction)));
    }

    public static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
