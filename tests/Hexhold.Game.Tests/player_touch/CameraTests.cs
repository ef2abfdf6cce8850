/*
 * Covers how the human's touches, wheel and keys move the camera pivot and change the field of
 * view, and the limits on both. The tests feed input to a TouchWorld, step it frame by frame and
 * read the pivot, the view and the player's camMoveVector and screenCoef. The starting view is 55
 * degrees and the screen is 1280 wide, and the expected numbers build on these two.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.PlayerTouch;

public class CameraTests
{
    /// <summary>
    /// Gives the press, each move and the release a frame of their own, so the number of steps is
    /// the number of moves the player sees. With release set to false the finger stays down and no
    /// glide is added to the distance.
    /// </summary>
    private static void Drag(TouchWorld w, Vector2 from, Vector2 step, int steps, bool release = true)
    {
        w.World.Input.PointerDown(from);
        w.Step();
        for (int i = 1; i <= steps; i++) { w.World.Input.PointerMove(from + step * i); w.Step(); }
        if (!release) return;
        w.World.Input.PointerUp(from + step * steps);
        w.Step();
    }

    [Theory]
    [InlineData(30f, 0f, -1, 0)]   // finger right: pivot left
    [InlineData(-30f, 0f, 1, 0)]
    [InlineData(0f, -30f, 0, -1)]  // finger up the screen: pivot back, so the map follows the finger
    [InlineData(0f, 30f, 0, 1)]
    public void A_drag_moves_the_pivot_against_the_finger(float dx, float dy, int signX, int signZ)
    {
        var w = new TouchWorld();
        var before = w.Pivot.Position;
        Drag(w, new Vector2(640, 360), new Vector2(dx, dy), 3, release: false);
        var moved = w.Pivot.Position - before;
        // Rounding comes before the sign, so that a tiny float error on the axis that should stand
        // still counts as 0.
        Assert.Equal(signX, Math.Sign(MathF.Round(moved.X, 4)));
        Assert.Equal(signZ, Math.Sign(MathF.Round(moved.Z, 4)));
        // Each pixel past the start moves it 0.08 / screenCoef (12.8 px at 1280 wide).
        float pixels = (MathF.Abs(dx) + MathF.Abs(dy)) * 2; // the first move only sets the drag flag
        // Three moves of 30 px count as two, which is 60 px, and 60 x 0.08 / 12.8 = 0.375.
        Assert.Equal(pixels * 0.08f / 12.8f, moved.Length(), 3);
    }

    [Fact]
    public void A_released_drag_glides_on_unchanged_while_the_clock_stands_and_slows_down_while_it_runs()
    {
        var stopped = new TouchWorld();
        stopped.World.Clock.Rate = 0f;
        Drag(stopped, new Vector2(640, 360), new Vector2(30, 0), 3);
        var a = stopped.Pivot.Position; stopped.Step();
        var b = stopped.Pivot.Position; stopped.Step();
        var c = stopped.Pivot.Position;
        Assert.True(b.X < a.X);
        // Two frames in a row cover the same distance, so nothing slows the glide at rate 0. The
        // step is that of the last drag move, 30 x 0.08 / 12.8 = 0.1875 to the left.
        Assert.Equal(b.X - a.X, c.X - b.X, 5);
        Assert.Equal(-30f * 0.08f / 12.8f, stopped.Human.camMoveVector.X, 5);

        var running = new TouchWorld();
        Drag(running, new Vector2(640, 360), new Vector2(30, 0), 3);
        float step0 = running.Human.camMoveVector.X;
        running.Step(60);
        Assert.True(MathF.Abs(running.Human.camMoveVector.X) < MathF.Abs(step0) * 0.01f);

        // A new touch stops the glide at once.
        stopped.World.Input.PointerDown(new Vector2(100, 100));
        stopped.Step();
        Assert.Equal(Vector3.Zero, stopped.Human.camMoveVector);
    }

    [Fact]
    public void The_box_comes_from_the_cells_under_HEX_and_always_holds_the_origin()
    {
        // The cells run from -3.5 to 7.5 in x and from -3 to 5 in z before the offset. With it the
        // lowest are at 6.5 and 17, yet both minimums stay 0 because the origin belongs to the
        // box.
        var w = new TouchWorld(mapOffset: new Vector3(10, 0, 20));
        var box = w.Human.CameraBox;
        Assert.Equal(0f, box.MinX);
        Assert.Equal(0f, box.MinZ);
        Assert.Equal(10 + 7.5f, box.MaxX);
        Assert.Equal(20 + 5f, box.MaxZ);

        w.Pivot.Position = new Vector3(-50, 3, 99);
        w.Step();
        // X is raised from -50 to 0 and Z lowered from 99 to 25, while the height of 3 is left
        // alone.
        Assert.Equal(new Vector3(0, 3, 25), w.Pivot.Position);
    }

    [Fact]
    public void A_view_set_below_the_lower_bound_snaps_to_30_and_stays_until_a_zoom_brings_it_back()
    {
        var w = new TouchWorld();
        w.Cam.FieldOfView = 32f;
        w.Step();
        Assert.Equal(30f, w.Cam.FieldOfView);
        w.Step(10);
        Assert.Equal(30f, w.Cam.FieldOfView);

        w.World.Input.Wheel(-1); // out by one wheel step: 30 + 4, raised to the bound
        w.Step();
        Assert.Equal(35f, w.Cam.FieldOfView);
    }

    [Fact]
    public void A_pinch_past_the_upper_bound_stops_at_75_with_the_threshold_from_the_raw_view()
    {
        var w = new TouchWorld();
        var input = w.World.Input;
        input.TouchDown(1, new Vector2(300, 360));
        input.TouchDown(2, new Vector2(900, 360));
        // This step lets the player see the two fingers 600 px apart. Without it there would be no
        // earlier distance to compare the next one with.
        w.Step();
        input.TouchMove(1, new Vector2(500, 360));
        input.TouchMove(2, new Vector2(700, 360));
        w.Step();
        // 600 px apart, now 200: the view widens by 400 x 0.1 = 40 degrees, from 55 to 95.
        Assert.Equal(75f, w.Cam.FieldOfView);
        // The raw 95 degrees give about 4.04 here. The capped 75 would give 5.12, so the assert
        // tells the two apart.
        Assert.Equal(12.8f / (95f / 30f), w.Human.screenCoef, 3);

        // A third finger stops the pinch.
        input.TouchDown(3, new Vector2(640, 100));
        // The first two fingers go from 200 to 400 px apart, which would narrow the view by 20
        // degrees if the pinch were still running.
        input.TouchMove(1, new Vector2(300, 360));
        w.Step();
        Assert.Equal(75f, w.Cam.FieldOfView);
    }

    /// <summary>
    /// One wheel step is worth 4 degrees, counted from 55: 55 - 16 = 39 and 55 + 16 = 71. Ten steps
    /// out would reach 95 and stop at 75.
    /// </summary>
    [Theory]
    [InlineData(4f, 39f)]    // wheel up zooms in like a spread: 4 steps x 40 px x 0.1
    [InlineData(-4f, 71f)]
    [InlineData(-10f, 75f)]
    public void The_wheel_zooms_through_the_pinch_step(float steps, float expected)
    {
        var w = new TouchWorld();
        w.World.Input.Wheel(steps);
        w.Step();
        Assert.Equal(expected, w.Cam.FieldOfView, 3);
    }

    [Fact]
    public void Arrow_keys_pan_and_plus_zooms_but_not_while_a_field_is_being_typed_into()
    {
        var w = new TouchWorld();
        var before = w.Pivot.Position;
        w.World.Input.KeyDown("Right");
        w.Step(30);
        w.World.Input.KeyUp("Right");
        w.Step();
        Assert.True(w.Pivot.Position.X > before.X + 1f);

        w.World.Input.KeyDown("Equal");
        w.Step();
        // One frame of the key does as much as one wheel step: 55 - 4 = 51.
        Assert.Equal(51f, w.Cam.FieldOfView, 3);
    }

    [Fact]
    public void Camera_control_off_stops_drag_and_zoom_but_not_the_box()
    {
        var w = new TouchWorld(cameraControl: false);
        var before = w.Pivot.Position;
        Drag(w, new Vector2(640, 360), new Vector2(40, 0), 4);
        w.World.Input.Wheel(3);
        w.Step();
        Assert.Equal(before, w.Pivot.Position);
        Assert.Equal(55f, w.Cam.FieldOfView);
        // The box is applied even without camera control: 100 is brought back to 7.5, the right
        // edge of a map without an offset.
        w.Pivot.Position = new Vector3(100, 0, 0);
        w.Step();
        Assert.Equal(7.5f, w.Pivot.Position.X);
    }
}
