/*
 * Checks that Space converts between engine and Raylib coordinates without changing what is seen.
 * One test builds an engine camera, casts a ray through the same screen point on both sides and
 * compares the two as lines; the other checks points and a model matrix against the mirrored Z
 * axis.
 */
using System.Numerics;
using Hexhold.Desktop.Window;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Window;

public sealed class SpaceTests
{
    public static TheoryData<bool, float, float, float, float, float> Cameras => new()
    {
        // ortho, yaw, pitch, fov or size, screen x, screen y
        { false, 0, 50, 45, 640, 360 },
        { false, 0, 50, 45, 10, 700 },
        { false, 35, 40, 60, 1200, 40 },
        { false, -120, 20, 30, 300, 500 },
        { true, 0, 60, 6, 100, 100 },
        { true, 70, 45, 4, 1000, 650 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Raylib_camera_casts_the_same_ray_as_the_engine(bool ortho, float yaw, float pitch, float fovOrSize, float sx, float sy)
    {
        var world = new World();
        var o = world.CreateObject("cam");
        o.Transform.Position = new Vector3(2, 9, -6);
        o.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        // The fifth value of a row is read by projection: 6 is an orthographic size when ortho is
        // true, 45 a field of view when it is false.
        if (ortho) cam.OrthographicSize = fovOrSize; else cam.FieldOfView = fovOrSize;
        var screen = new Vector2(1280, 720);
        var point = new Vector2(sx, sy);

        var expected = cam.ScreenPointToRay(point, screen);
        var actual = Space.ScreenRay(SceneRenderer.PoseOf(cam), point, (int)screen.X, (int)screen.Y);

        Assert.True(Vector3.Dot(expected.Direction, actual.Direction) > 0.99999f,
            $"directions differ: engine {expected.Direction}, raylib {actual.Direction}");
        // Same line: the engine's origin lies on the Raylib ray.
        var off = expected.Origin - actual.Origin;
        // The two origins may sit at different depths along one line, so the part of the offset
        // along the ray is removed and only the sideways gap is measured. This relies on a
        // unit-length direction.
        var across = off - Vector3.Dot(off, actual.Direction) * actual.Direction;
        Assert.True(across.Length() < 1e-3f, $"rays are {across.Length()} apart");
    }

    [Fact]
    public void Points_mirror_only_along_forward()
    {
        var p = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, -3), Space.ToRaylib(p));
        Assert.Equal(p, Space.ToEngine(Space.ToRaylib(p)));
        // A model matrix keeps its handedness: a turn to the right in the engine stays a turn to the right on screen.
        var m = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(4, 0, 5);
        var local = new Vector3(0.3f, 0.1f, -0.7f);
        var viaMatrix = Vector3.Transform(Space.ToRaylib(local), Space.ToRaylibRows(m));
        // Converting a point and then applying the converted matrix must land where applying the
        // engine matrix and then converting does. The local point has no zero component, so a
        // wrong sign on any axis shows.
        Assert.True(Vector3.Distance(Space.ToRaylib(Vector3.Transform(local, m)), viaMatrix) < 1e-5f);
    }
}
