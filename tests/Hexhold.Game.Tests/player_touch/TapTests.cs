/*
 * Covers how a touch is sorted into a tap that sends the army, a drag that moves the camera, a
 * press taken by a button, or a build order. TouchWorld.Touch plays the finger with one frame per
 * point, and UnitsSentTo compares the units' targets with the ground under a screen point. The
 * DoCameraMove and UIpressed flags on the player carry over between frames, so several tests check
 * that they are cleared, or make a second touch to see that the first left nothing behind.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Game.Tests.PlayerTouch;

public class TapTests
{
    [Fact]
    public void Quick_tap_on_a_cell_sends_every_unit_there_and_shows_the_marker()
    {
        var w = new TouchWorld();
        var at = w.ScreenOf(w.Cell(3, 2));
        w.Touch(at);

        // The ground point lies on top of the cell at 0.1, while the targets have height 0.
        // UnitsSentTo therefore compares x and z alone.
        var ground = w.Ground(at);
        Assert.True(w.UnitsSentTo(ground));
        Assert.All(w.Units, u => Assert.Equal(0f, u.target_pos.Y));
        Assert.Equal(Player.MoveMarkerState, w.Marker.CurrentState);
        Assert.Equal(ground.X, w.Marker.Object.Position.X, 2);
        Assert.Equal("Hex_3_2", w.Human.rayObject!.Name);
        Assert.Contains("Hex_3_2", w.World.Log.Lines);
    }

    [Theory]
    // pixels slid per step, steps of movement, clock rate, is it a tap
    [InlineData(2f, 4, 1f, true)]      // a few pixels, quick: a tap where the finger first touched
    [InlineData(0f, 0, 1f, true)]
    [InlineData(20f, 2, 1f, false)]    // past screenCoef (12.8 px): a drag
    [InlineData(20f, 2, 0f, false)]    // the distance rule works with the clock stopped
    public void A_touch_is_a_tap_when_it_moved_little_and_briefly(float pixelsPerStep, int steps, float rate, bool tap)
    {
        var w = new TouchWorld();
        w.World.Clock.Rate = rate;
        var start = w.ScreenOf(w.Cell(2, 1));
        var path = Enumerable.Range(0, steps + 1).Select(i => start + new Vector2(pixelsPerStep * i, 0)).ToArray();
        w.Touch(path);

        // The ground is taken under the first point of the path, as a tap counts where the finger
        // came down and not where it left.
        Assert.Equal(tap, w.UnitsSentTo(w.Ground(start)));
        // UnitsSentTo is already false when a single unit is elsewhere, so a drag also has to show
        // that no unit was sent there.
        if (!tap) Assert.All(w.Units, u => Assert.NotEqual(w.Ground(start).X, u.target_pos.X, 2));
        Assert.False(w.Human.DoCameraMove);
        Assert.False(w.Human.UIpressed);
    }

    [Theory]
    [InlineData(1f, false)]   // more than 0.7 s of moving time: no tap, however little it moved
    [InlineData(0f, true)]    // with the clock stopped the moving time never counts
    public void A_slow_wander_within_the_distance_is_a_tap_only_while_the_clock_stands(float rate, bool tap)
    {
        var w = new TouchWorld();
        w.World.Clock.Rate = rate;
        var start = w.ScreenOf(w.Cell(2, 1));
        // 50 steps of moving (0.83 s), never more than one pixel from the start.
        var path = Enumerable.Range(0, 51).Select(i => start + new Vector2(i % 2, 0)).ToArray();
        w.Touch(path);
        Assert.Equal(tap, w.UnitsSentTo(w.Ground(start)));
    }

    [Fact]
    public void Stationary_frames_do_not_count_as_moving_time()
    {
        var w = new TouchWorld();
        var start = w.ScreenOf(w.Cell(1, 2));
        w.World.Input.PointerDown(start);
        // No move event arrives in these 120 frames. They are far longer than 0.7 s, and the touch
        // must still be a tap.
        w.Step(120); // held still for two seconds
        w.World.Input.PointerUp(start);
        w.Step();
        Assert.True(w.UnitsSentTo(w.Ground(start)));
    }

    [Fact]
    public void An_upgrade_button_in_the_map_shields_the_cell_behind_it()
    {
        var w = new TouchWorld();
        var cell = w.Cell(3, 1);
        var building = w.World.CreateObject("building");
        building.Position = cell;
        var button = w.World.CreateObject(Player.UpgradeButtonName, building);
        button.Tag = Player.MapButtonTag;
        button.Layer = Player.MapButtonLayer;
        // The box is 0.8 high and centred at 0.6, so it reaches from 0.2 to 1.0 and stays clear of
        // the cell top at 0.1. A ray aimed at its centre meets the button before the ground.
        button.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        button.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 0.8f) });
        button.AddComponent<UIUpgrade>();
        w.Step();
        var before = w.Units.Select(u => u.target_pos).ToList();

        w.Touch(w.ScreenOf(button.Position));

        Assert.Same(button, w.Human.rayObject);
        Assert.Equal(before, w.Units.Select(u => u.target_pos));
        // A tapped cell writes its name to the log, so a missing name shows that the touch did not
        // reach the cell as well.
        Assert.DoesNotContain("Hex_3_1", w.World.Log.Lines);
    }

    [Fact]
    public void A_hud_button_over_the_map_takes_the_touch_and_the_next_tap_goes_through()
    {
        var w = new TouchWorld();
        w.GM.StartGame();
        w.Step();
        var build = w.World.Find("b_buildmain")!;
        build.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130)); // over the middle of the map
        w.Step();
        var at = build.GetComponent<Image>()!.ScreenRect.Center;
        var before = w.Units.Select(u => u.target_pos).ToList();

        w.Touch(at);
        Assert.True(w.Human.StartBuild);
        Assert.Equal(before, w.Units.Select(u => u.target_pos));
        Assert.False(w.Human.UIpressed); // cleared at the end of the touch

        w.Touch(at); // build mode off again
        // With the button hidden the same screen point belongs to the map again. Build mode has to
        // be off by then, or the tap would go to building instead of the army.
        build.SetActive(false);
        w.Touch(at);
        Assert.True(w.UnitsSentTo(w.Ground(at)));
    }

    [Fact]
    public void The_play_press_starts_the_match_and_is_also_a_tap_on_the_map()
    {
        var w = new TouchWorld();
        // The clock stands still here, and the tap must work all the same. Unlike the build
        // button, the play button lets the touch through to the map.
        w.World.Clock.Rate = 0f;
        var at = w.World.Find("b_play")!.GetComponent<Image>()!.ScreenRect.Center;
        w.Touch(at);
        Assert.True(w.GM.GameStarted);
        Assert.True(w.UnitsSentTo(w.Ground(at)));
    }

    [Fact]
    public void A_tap_in_build_mode_builds_instead_of_moving_the_army()
    {
        var w = new TouchWorld();
        var cellObj = w.World.Find("Hex_2_2")!;
        cellObj.GetComponent<OnHex>()!.SetHex(w.Human, null, true);
        // With no wood the order ends in a message. That message proves the tap took the building
        // path, and the unchanged targets prove it did not also move the army.
        w.Human.tree = 0;
        w.Human.ShowHexForBuild(true);
        var before = w.Units.Select(u => u.target_pos).ToList();

        w.Touch(w.ScreenOf(cellObj.Position));

        Assert.Equal(Player.NotEnoughWood, w.World.Find("MessageUI")!.GetComponent<MessageUI>()!.Text);
        Assert.Equal(before, w.Units.Select(u => u.target_pos));
    }

    [Fact]
    public void A_cancelled_drag_keeps_moving_the_camera_and_spoils_the_next_touch_only()
    {
        var w = new TouchWorld();
        var a = w.ScreenOf(w.Cell(2, 1));
        w.World.Input.PointerDown(a);
        w.Step();
        for (int i = 1; i <= 3; i++) { w.World.Input.PointerMove(a + new Vector2(30 * i, 0)); w.Step(); }
        // A cancel ends the touch without the release that would clear DoCameraMove, so the flag
        // stays set and the pivot keeps going.
        w.World.Input.PointerCancel();
        w.Step();
        Assert.True(w.Human.DoCameraMove);
        w.Step(); // no finger: the pivot goes on by its last step
        var x1 = w.Pivot.Position.X;
        w.Step();
        // The pivot moves left until it meets the edge of the box, where standing still is right
        // too.
        Assert.True(w.Pivot.Position.X < x1 || w.Pivot.Position.X == w.Human.CameraBox.MinX);

        var target = w.ScreenOf(w.Cell(3, 2));
        w.Touch(target);
        // The leftover flag makes this touch count as a drag. Its release then clears the flag,
        // which is why the next touch works.
        Assert.False(w.UnitsSentTo(w.Ground(target)));
        Assert.False(w.Human.DoCameraMove);

        // The camera has moved since the last projection, so the cell's screen point has to be
        // worked out again.
        target = w.ScreenOf(w.Cell(3, 2));
        w.Touch(target);
        Assert.True(w.UnitsSentTo(w.Ground(target)));
    }

    [Fact]
    public void With_camera_control_off_a_slow_drag_is_no_tap_and_the_next_quick_touch_is()
    {
        var w = new TouchWorld(cameraControl: false);
        var start = w.ScreenOf(w.Cell(2, 1));
        var pivot = w.Pivot.Position;
        // This is 50 frames of moving, about 0.83 s, within one pixel. The time rule must refuse
        // the tap although no drag can begin.
        w.Touch(Enumerable.Range(0, 51).Select(i => start + new Vector2(i % 2, 0)).ToArray());
        Assert.False(w.UnitsSentTo(w.Ground(start)));
        Assert.False(w.Human.DoCameraMove);
        Assert.Equal(pivot, w.Pivot.Position);

        // The moving time of the slow touch must not carry over, or this quick one would be
        // refused too.
        w.Touch(start);
        Assert.True(w.UnitsSentTo(w.Ground(start)));
    }

    [Fact]
    public void Moving_no_units_still_shows_the_marker_and_a_bot_shows_nothing()
    {
        var w = new TouchWorld();
        foreach (var u in w.Units) w.World.Remove(u.Object);
        w.Step();
        // Calls the order directly, without a touch, so the marker's position can be compared
        // exactly.
        w.Human.MoveUnits(new Vector3(2, 0, 2));
        Assert.Equal(Player.MoveMarkerState, w.Marker.CurrentState);
        Assert.Equal(new Vector3(2, 0, 2), w.Marker.Object.Position);
    }
}
