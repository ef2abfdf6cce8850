/*
 * Checks how a scene object's transform turns angles, positions and parent links into world poses.
 * Each test builds its own objects, sets poses through one property and reads them back through
 * another, so setters and getters are checked against each other. Geometric results are compared
 * within a small distance. The test of the plain-parent path compares raw bits instead, because
 * there the shortcut must equal the full arithmetic exactly.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 15)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var o = new SceneObject();
        // Pitch stays well short of 90 degrees, where yaw and roll blend and a rotation no longer
        // has one set of angles. The 200 and 270 cases also require yaw to come back in 0 to 360,
        // not as -160 or -90.
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var back = o.Transform.EulerAngles;
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void A_positive_yaw_turns_forward_towards_right_and_pitch_looks_down()
    {
        var o = new SceneObject();
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, o.Transform.Forward);
        o.Transform.EulerAngles = new Vector3(90, 0, 0);
        AssertNear(-Vector3.UnitY, o.Transform.Forward);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_it()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(2, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's yaw of 90 turns the child's local (0, 0, 1) into (1, 0, 0), and the
        // parent's position adds 2, giving 3.
        AssertNear(new Vector3(3, 0, 0), child.Transform.Position);

        // Without the keepWorld argument the world pose is kept, so the local pose must be
        // recomputed when the parent goes.
        child.Transform.SetParent(null);
        AssertNear(new Vector3(3, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var o = new SceneObject();
        o.Transform.Position = new Vector3(1, 0, 1);
        o.Transform.LookAt(new Vector3(1, 0, -4));
        AssertNear(-Vector3.UnitZ, o.Transform.Forward);
        Assert.Equal(180f, o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void An_object_cannot_become_its_own_ancestor()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b already hangs below a, so this link would close a loop and a walk up the parents would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void An_unturned_unscaled_parent_maps_points_to_the_bit_as_the_full_rotation_does()
    {
        // The quick way for plain containers must give what turning by the identity gives, -0, subnormals and all.
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(3.25f, -0f, -7.5f);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        var rnd = new GameRandom(11);
        // Zero times infinity is NaN, so one special component can spoil the others in the full
        // rotation, and the shortcut must reproduce that too.
        float[] specials = { 0f, -0f, 1e-40f, -1e-40f, 3e38f, -2.5e-3f, float.PositiveInfinity, float.NaN };
        float Pick() => rnd.Range(0, 3) == 0 ? specials[rnd.Range(0, specials.Length)] : rnd.Range(-100f, 100f);
        var lp = parent.Transform.LocalPosition;
        for (int i = 0; i < 2000; i++)
        {
            var v = new Vector3(Pick(), Pick(), Pick());
            AssertBits(lp + Vector3.Transform(v * Vector3.One, Quaternion.Identity), parent.Transform.TransformPoint(v));
            var back = Vector3.Transform(v - lp, Quaternion.Inverse(Quaternion.Identity));
            // Dividing by 1 stands for undoing the unit scale, after the offset and the rotation
            // are undone in that order.
            AssertBits(new Vector3(back.X / 1f, back.Y / 1f, back.Z / 1f), parent.Transform.InverseTransformPoint(v));
            child.Transform.Position = v;
            AssertBits(parent.Transform.InverseTransformPoint(v), child.Transform.LocalPosition);
        }
    }

    [Fact]
    public void Cached_world_poses_follow_every_change_above_them()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        // Reading the child here fills its cached pose before the parent changes again; without a
        // read, stale values could not show up below.
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        int version = child.Transform.Version;

        // A move keeps the cached rotation and scale, and still moves the child and bumps its version.
        parent.Transform.Position = new Vector3(5, 0, 0);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        AssertNear(new Vector3(6, 0, 0), child.Transform.Position);
        Assert.NotEqual(version, child.Transform.Version);

        parent.Transform.EulerAngles = new Vector3(0, 180, 0);
        AssertNear(-Vector3.UnitZ, child.Transform.Forward);
        AssertNear(new Vector3(5, 0, -1), child.Transform.Position);
        AssertNear(Vector3.One, child.Transform.LossyScale);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        // Doubling the scale stretches the child's offset from (0, 0, -1) to (0, 0, -2), while the
        // parent stays at x = 5.
        AssertNear(new Vector3(5, 0, -2), child.Transform.Position);
    }

    private static void AssertBits(Vector3 expected, Vector3 actual)
    {
        // Float equality would take 0 and -0 as equal and NaN as unequal to itself; the bit
        // patterns settle both.
        static int B(float f) => BitConverter.SingleToInt32Bits(f);
        Assert.True(B(expected.X) == B(actual.X) && B(expected.Y) == B(actual.Y) && B(expected.Z) == B(actual.Z),
            $"expected {expected}, got {actual}");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
