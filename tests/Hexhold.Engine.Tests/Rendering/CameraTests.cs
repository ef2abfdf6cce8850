/*
 * Checks how a camera maps screen points to rays and back, which spheres it counts as in view, and
 * which camera a world takes as its main one. TopDown sets up a view whose footprint on the ground
 * can be worked out by hand, Ground turns a ray into a point on the plane y = 0, and Near compares
 * with a tolerance. Screen points start at the top left with y growing downwards, so pixel 0, 0
 * lands at negative X and positive Z.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The ratio of 1.778 is what turns the half-heights of 10 and 5 into the expected half-widths
    /// of 17.78 and 8.89.
    /// </summary>
    private static readonly Vector2 Screen = new(1280, 720);

    private static Camera TopDown(bool ortho)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 10, 0);
        o.Transform.EulerAngles = new Vector3(90, 0, 0);   // looking down, camera up along +Z
        var c = o.AddComponent<Camera>();
        (c.FieldOfView, c.Orthographic, c.OrthographicSize) = (90, ortho, 5);
        return c;
    }

    /// <summary>
    /// Solves origin.Y + t * direction.Y = 0: from 10 up and straight down, t is 10. The ray must
    /// not run level, since the division would then give no usable t.
    /// </summary>
    private static Vector3 Ground(Ray r)
    {
        float t = -r.Origin.Y / r.Direction.Y;
        return r.GetPoint(t);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // Perspective, 90 degrees vertical at 16:9 from 10 up: half-height 10 and half-width 17.78 on the ground.
    [InlineData(false, 640, 360, 0, 0)]
    [InlineData(false, 0, 0, -17.7778f, 10)]
    [InlineData(false, 1280, 720, 17.7778f, -10)]
    [InlineData(false, 1280, 0, 17.7778f, 10)]
    // Orthographic size 5: half-height 5 and half-width 8.89 wherever the ground is.
    [InlineData(true, 640, 360, 0, 0)]
    [InlineData(true, 0, 0, -8.8889f, 5)]
    [InlineData(true, 1280, 720, 8.8889f, -5)]
    public void A_screen_point_ray_hits_the_ground_where_expected(bool ortho, float sx, float sy, float gx, float gz)
    {
        var cam = TopDown(ortho);
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy), Screen);
        Near(new Vector3(gx, 0, gz), Ground(ray));
        // Orthographic rays are parallel, so even a corner pixel has the camera's own direction,
        // while perspective rays fan out.
        if (ortho) Near(cam.Forward, ray.Direction);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    /// <summary>
    /// The camera stands 12 above and 12 behind its target, so it looks down at 45 degrees. With a
    /// 45 degree field of view the top edge still points 22.5 degrees below level, and the corner
    /// rays used below do reach the ground.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tilted_camera_centre_ray_runs_along_forward_and_screen_points_round_trip(bool ortho)
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(3, 12, -8);
        o.Transform.LookAt(new Vector3(3, 0, 4));
        var cam = o.AddComponent<Camera>();
        (cam.FieldOfView, cam.Orthographic) = (45, ortho);

        var centre = cam.ScreenPointToRay(Screen / 2, Screen);
        Near(cam.Forward, centre.Direction);
        Near(new Vector3(3, 0, 4), Ground(centre));

        foreach (var p in new[] { new Vector2(0, 0), new Vector2(1280, 0), new Vector2(200, 650) })
        {
            var hit = Ground(cam.ScreenPointToRay(p, Screen));
            var back = cam.WorldToScreenPoint(hit, Screen);
            // The tolerance is in pixels here.
            Near(new Vector3(p, 0), new Vector3(back.X, back.Y, 0), 0.05f);
            Assert.True(back.Z > 0);
        }
    }

    [Fact]
    public void The_view_volume_test_uses_the_sphere_radius()
    {
        // The top plane leans at 45 degrees, so the sphere centred 2 beyond the edge is 1.41 away
        // from it: radius 1 stays out and radius 2 reaches in.
        var cam = TopDown(false);
        Assert.True(cam.IsInView(Vector3.Zero, 0.1f, Screen));
        Assert.False(cam.IsInView(new Vector3(0, 0, 12), 1f, Screen));          // beyond the top edge (10)
        Assert.True(cam.IsInView(new Vector3(0, 0, 12), 2f, Screen));           // but its edge reaches in
        Assert.False(cam.IsInView(new Vector3(0, 20, 0), 1f, Screen));          // behind the camera
        Assert.True(cam.IsInView(new Vector3(17, 0, 0), 0.1f, Screen));         // wide screen sees farther sideways
        // The ground is 10 away, so a far limit of 5 cuts off what was in view at the start.
        cam.Far = 5;
        Assert.False(cam.IsInView(Vector3.Zero, 0.1f, Screen));
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_active()
    {
        var w = new World();
        var a = w.CreateObject("a").AddComponent<Camera>();
        var b = w.CreateObject("b").AddComponent<Camera>();
        // No step runs in this test, so each change of tag, switch or activity must show in the
        // next read. A disabled tagged camera gives way to the untagged one, and with none active
        // the answer is null.
        Assert.Same(a, w.View.MainCamera);
        b.Object.Tag = Camera.MainCameraTag;
        Assert.True(b.IsMain && !a.IsMain);
        b.Enabled = false;
        Assert.Same(a, w.View.MainCamera);
        a.Object.SetActive(false);
        Assert.Null(w.View.MainCamera);
    }
}
