/*
 * Checks how pointer, touch, wheel, key and text events from a host become per-step input state.
 * Events are queued as they arrive and take effect only when the world steps, so each test feeds
 * events, steps, then reads. A touch shows one phase per step, which means events that would skip
 * a phase wait for a later step. Every test has its own world and so starts with no input.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Input;

public class InputStateTests
{
    private readonly World _world = new();
    private InputState Input => _world.Input;

    /// <summary>
    /// Advances the world once and returns touch 0 as that step left it, or a default value when
    /// there is no touch.
    /// </summary>
    private Touch Step()
    {
        _world.Step();
        return Input.TouchCount > 0 ? Input.GetTouch(0) : default;
    }

    [Fact]
    public void Mouse_drag_goes_through_every_phase_with_deltas_per_step()
    {
        Input.PointerDown(new Vector2(100, 200));
        var t = Step();
        Assert.Equal((TouchPhase.Began, new Vector2(100, 200), Vector2.Zero), (t.Phase, t.Position, t.DeltaPosition));
        Assert.Equal(0, t.FingerId);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0));

        Input.PointerMove(new Vector2(105, 200));
        Input.PointerMove(new Vector2(110, 190));
        t = Step();
        // Both moves fall into one step and merge: the delta runs from the last step's (100, 200)
        // to the final (110, 190), giving (10, -10).
        Assert.Equal((TouchPhase.Moved, new Vector2(110, 190), new Vector2(10, -10)), (t.Phase, t.Position, t.DeltaPosition));
        Assert.True(Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0));

        t = Step();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t.Phase, t.DeltaPosition));

        // The release carries its own position, so the Ended step still reports the last 2 pixels
        // of travel.
        Input.PointerUp(new Vector2(112, 190));
        t = Step();
        Assert.Equal((TouchPhase.Ended, new Vector2(112, 190), new Vector2(2, 0)), (t.Phase, t.Position, t.DeltaPosition));
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));

        // An ended touch lasts for just that step, while the mouse position outlives it.
        Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(new Vector2(112, 190), Input.MousePosition);
    }

    [Fact]
    public void Press_and_release_in_one_host_frame_give_began_then_ended()
    {
        Input.PointerDown(new Vector2(10, 10));
        Input.PointerUp(new Vector2(10, 10));
        Input.PointerDown(new Vector2(50, 50));
        Input.PointerUp(new Vector2(50, 50));
        var phases = new List<(TouchPhase, Vector2)>();
        // Four queued events need four steps, since a press and its release may not share one. The
        // fifth step shows the queue has run dry and is recorded as phase -1.
        for (int i = 0; i < 5; i++)
        {
            _world.Step();
            if (Input.TouchCount > 0) phases.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
            else phases.Add(((TouchPhase)(-1), default));
        }
        Assert.Equal(new (TouchPhase, Vector2)[]
        {
            (TouchPhase.Began, new(10, 10)), (TouchPhase.Ended, new(10, 10)),
            (TouchPhase.Began, new(50, 50)), (TouchPhase.Ended, new(50, 50)),
            ((TouchPhase)(-1), default),
        }, phases);
        Assert.Equal(0, Input.PendingEvents);
    }

    [Fact]
    public void Began_keeps_the_press_point_when_a_move_follows_in_the_same_frame()
    {
        Input.PointerDown(new Vector2(10, 10));
        Input.PointerMove(new Vector2(30, 10));
        // Tuple items are evaluated left to right, so Step runs before GetTouch reads the same
        // touch.
        Assert.Equal((TouchPhase.Began, new Vector2(10, 10)), (Step().Phase, Input.GetTouch(0).Position));
        var t = Step();
        // The move was held back one step, so its whole 20 pixels show up here instead of being
        // lost in the Began step.
        Assert.Equal((TouchPhase.Moved, new Vector2(20, 0)), (t.Phase, t.DeltaPosition));
    }

    [Fact]
    public void Real_touches_replace_the_mouse_and_a_cancel_is_no_release()
    {
        Input.PointerDown(new Vector2(1, 1));
        Step();
        Input.TouchDown(7, new Vector2(300, 300));
        Step();
        // The mouse is still held, yet only the finger counts, and the mouse position follows the
        // finger.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal((7, TouchPhase.Began), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase));
        Assert.Equal(new Vector2(300, 300), Input.MousePosition);

        Input.TouchCancel(7);
        Step();
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        Step();
        // With the finger gone the mouse, still held, is touch 0 again.
        Assert.Equal((0, TouchPhase.Stationary), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase));
    }

    [Fact]
    public void Two_fingers_spreading_give_a_positive_pinch_and_the_wheel_maps_onto_it()
    {
        Input.TouchDown(1, new Vector2(100, 100));
        Input.TouchDown(2, new Vector2(200, 100));
        Step();
        // Two fresh fingers have no earlier distance to compare with, so the first step gives no
        // pinch.
        Assert.Equal(0f, Input.PinchDelta);
        Input.TouchMove(1, new Vector2(90, 100));
        Input.TouchMove(2, new Vector2(230, 100));
        Step();
        // The gap grows from 100 (100 to 200) to 140 (90 to 230), so the pinch is 40.
        Assert.Equal(40f, Input.PinchDelta, 3);
        Step();
        Assert.Equal(0f, Input.PinchDelta);
        Input.TouchUp(1, new Vector2(90, 100));
        Input.TouchUp(2, new Vector2(230, 100));
        // One step ends the touches and the next drops them, so no finger adds to the pinch when
        // the wheel is tested.
        Step();
        Step();

        Input.Wheel(-1.5f);
        Input.Wheel(-0.5f);
        Step();
        // Wheel turns within one step add up: -1.5 and -0.5 make -2, which is then scaled to
        // pixels for the pinch.
        Assert.Equal((-2f, -2f * InputState.WheelPinchPixels), (Input.WheelDelta, Input.PinchDelta));
        Step();
        Assert.Equal((0f, 0f), (Input.WheelDelta, Input.PinchDelta));
    }

    [Fact]
    public void Keys_are_down_for_one_step_held_until_released_and_up_for_one_step()
    {
        Input.KeyDown("Escape");
        Step();
        // Key names match whatever their case.
        Assert.True(Input.GetKeyDown("Escape") && Input.GetKey("escape"));
        Input.KeyDown("Escape");      // a host's auto-repeat
        Step();
        // A repeated press of a held key must not count as a new one.
        Assert.True(!Input.GetKeyDown("Escape") && Input.GetKey("Escape"));
        Input.KeyUp("Escape");
        Step();
        Assert.True(Input.GetKeyUp("Escape") && !Input.GetKey("Escape"));
        Step();
        Assert.False(Input.GetKeyUp("Escape"));

        // A tap of a key within one host frame is still seen: down one step, up the next.
        Input.KeyDown("F11");
        Input.KeyUp("F11");
        Step();
        Assert.True(Input.GetKeyDown("F11"));
        Step();
        Assert.True(Input.GetKeyUp("F11") && !Input.GetKeyDown("F11"));
    }

    [Fact]
    public void Typed_text_lasts_one_step_and_a_scene_reset_forgets_everything()
    {
        Input.TypeText("ab");
        Input.TypeText("你");
        Step();
        Assert.Equal("ab你", Input.TypedText);
        Step();
        Assert.Equal("", Input.TypedText);

        Input.PointerDown(new Vector2(5, 5));
        Input.KeyDown("W");
        Step();
        // This release is still queued when Reset runs. Were the queue or the held states kept,
        // the next step would show an Ended touch or W still down.
        Input.PointerUp(new Vector2(5, 5));
        Input.Reset();
        Step();
        Assert.Equal((0, false, 0), (Input.TouchCount, Input.GetKey("W"), Input.PendingEvents));
    }
}
