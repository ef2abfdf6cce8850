/*
 * Follows a pointer press or a key from World.Input through the widget system to the handlers of
 * buttons and input fields. Input calls only queue what happened; World.Step delivers it, so the
 * number of steps between calls is part of what each test checks. Other tests skip the pointer and
 * use Widgets.Press or PressByName, which act at once without a step. Results are read from the
 * recorder's journal and from the state of the control.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Widgets;

public class WidgetInputTests
{
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void A_click_runs_before_Update_in_the_same_step_and_the_touch_stays_taken()
    {
        var f = new WidgetFixture();
        var b = f.AddButton("b_play", Centre, new Vector2(200, 80));
        b.OnPointerDown.Add(new PersistentCall(f.Recorder.Object, "Down"));
        int clicked = 0;
        b.Clicked += _ => clicked++;
        f.Recorder.LogTaps = true;

        f.World.Input.PointerDown(Centre);
        f.World.Input.PointerUp(Centre);
        f.World.Step();
        f.World.Step();
        // The third step has no touch left: Update logs nothing more, and the taken mark and the
        // pressed state are cleared.
        f.World.Step();

        // The first step is also the recorder's first frame, so its Update runs after Start.
        Assert.Equal(new[] { "Down", "Update Began taken=True", "OnPlay", "Update Ended taken=True" }, f.Journal);
        Assert.Equal(1, clicked);
        Assert.True(!f.World.Widgets.PressTakenByWidget(0) && !b.IsPressed);
    }

    [Fact]
    public void A_press_on_the_map_is_not_taken()
    {
        var f = new WidgetFixture();
        f.AddButton("b", Centre, new Vector2(200, 80));
        f.World.Input.PointerDown(new Vector2(10, 10));
        f.World.Step();
        Assert.False(f.World.Widgets.PressTakenByWidget(0));
        Assert.False(f.World.Input.IsPointerOverWidget(0));
        // The pointer now lies over the button, but whether a press is taken was settled where it
        // began, so the map keeps this one.
        f.World.Input.PointerMove(Centre);
        f.World.Step();
        Assert.True(f.World.Input.IsPointerOverWidget(0));
        Assert.False(f.World.Input.PressTakenByWidget(0));
    }

    [Fact]
    public void Releasing_outside_does_not_click_but_sliding_back_before_release_does()
    {
        var f = new WidgetFixture();
        var b = f.AddButton("b", Centre, new Vector2(200, 80));
        var input = f.World.Input;

        input.PointerDown(Centre);
        f.World.Step();
        // Sliding off the button, which spans x 540 to 740, drops the pressed look while the press
        // itself is still held.
        input.PointerMove(new Vector2(10, 10));
        f.World.Step();
        Assert.False(b.IsPressed);
        input.PointerUp(new Vector2(10, 10));
        f.World.Step();
        Assert.True(input.PressTakenByWidget(0));   // taken at the press, wherever it ends
        Assert.Empty(f.Journal);

        // Clears the ended touch, so that the second gesture starts afresh.
        f.World.Step();
        input.PointerDown(Centre);
        f.World.Step();
        input.PointerMove(new Vector2(10, 10));
        f.World.Step();
        // Still inside, as the button reaches 100 to each side of its centre. Coming back restores
        // the pressed state, and the release then clicks.
        input.PointerMove(Centre + new Vector2(50, 0));
        f.World.Step();
        Assert.True(b.IsPressed);
        input.PointerUp(Centre + new Vector2(50, 0));
        f.World.Step();
        Assert.Equal(new[] { "OnPlay" }, f.Journal);
    }

    [Fact]
    public void The_topmost_button_wins_and_handlers_get_their_arguments()
    {
        var f = new WidgetFixture();
        // The lower button spans x 490 to 790 and the upper one 590 to 890. The one added later
        // lies on top, so the tap at 660 goes to the upper button and the tap at 520 can only meet
        // the lower. Assigning OnClick[0] replaces the OnPlay call that AddButton put there.
        var lower = f.AddButton("lower", Centre, new Vector2(300, 300));
        lower.OnClick[0] = PersistentCall.WithInt(f.Recorder.Object, "Pick", 1);
        var upper = f.AddButton("upper", Centre + new Vector2(100, 0), new Vector2(300, 300));
        upper.OnClick[0] = PersistentCall.WithObject(f.Recorder.Object, "Choose", upper.Object);

        f.Tap(Centre + new Vector2(20, 0));    // inside both
        f.Tap(Centre - new Vector2(120, 0));   // only inside the lower one
        Assert.Equal(new[] { "Choose upper", "Pick 1" }, f.Journal);
    }

    public static TheoryData<string> UnpressableWays => new() { "not interactable", "disabled", "inactive" };

    [Theory]
    [MemberData(nameof(UnpressableWays))]
    public void An_unpressable_button_lets_the_press_through_to_what_is_below(string how)
    {
        var f = new WidgetFixture();
        var lower = f.AddButton("lower", Centre, new Vector2(300, 300));
        lower.OnClick[0] = PersistentCall.WithInt(f.Recorder.Object, "Pick", 1);
        var upper = f.AddButton("upper", Centre, new Vector2(300, 300));
        // A name without a case of its own runs as "inactive", so a new entry in UnpressableWays
        // needs a case here too. In the first two ways the upper object keeps its active Image,
        // which must not stop the press either, although an image on its own would.
        switch (how)
        {
            case "not interactable": upper.Interactable = false; break;
            case "disabled": upper.Enabled = false; break;
            default: upper.Object.SetActive(false); break;
        }
        f.Tap(Centre);
        Assert.Equal(new[] { "Pick 1" }, f.Journal);

        // With nothing below, the press reaches the map.
        lower.Object.SetActive(false);
        f.World.Input.PointerDown(Centre);
        f.World.Step();
        Assert.False(f.World.Widgets.PressTakenByWidget(0));
    }

    [Fact]
    public void A_plain_image_takes_presses_unless_it_is_no_raycast_target()
    {
        var f = new WidgetFixture();
        var panel = f.Add("panel", new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero).AddComponent<Image>();
        f.World.Input.PointerDown(Centre);
        f.World.Step();
        Assert.True(f.World.Widgets.PressTakenByWidget(0));
        f.World.Input.PointerUp(Centre);
        // One step delivers the release and the next clears the touch, so the check below sees
        // only the new press.
        f.World.Step();
        f.World.Step();
        panel.RaycastTarget = false;
        f.World.Input.PointerDown(Centre);
        f.World.Step();
        Assert.False(f.World.Widgets.PressTakenByWidget(0));
    }

    [Fact]
    public void An_input_field_edits_within_its_limit_and_ends_on_enter()
    {
        var f = new WidgetFixture();
        var o = f.Add("nick", new Vector2(0.5f, 0.5f), new Vector2(300, 60), Vector2.Zero);
        var field = o.AddComponent<InputField>();
        field.CharacterLimit = 4;
        field.Placeholder = "name";
        // The call holds no argument of its own; the field hands its text to Named when editing
        // ends.
        field.OnEndEdit.Add(new PersistentCall(f.Recorder.Object, "Named"));
        var changes = new List<string>();
        field.ValueChanged += changes.Add;
        var input = f.World.Input;

        // The placeholder shows only in DisplayText while the text is empty.
        Assert.Equal("name", field.DisplayText);
        f.Tap(Centre);
        Assert.True(field.IsFocused);
        Assert.Same(field, f.World.Widgets.FocusedField);

        // Both pieces arrive in the same step: "ab" and "cdef" make six characters, of which the
        // limit of 4 keeps "abcd".
        input.TypeText("ab");
        input.TypeText("cdef");
        f.World.Step();
        Assert.Equal("abcd", field.Text);
        input.KeyDown("Backspace");
        input.KeyDown("Backspace");   // held: the repeat still deletes
        f.World.Step();
        Assert.Equal("ab", field.Text);
        input.KeyUp("Backspace");
        // Text typed in the same step as Enter goes in before editing ends, so the handler
        // receives it as well.
        input.TypeText("你");
        input.KeyDown("Enter");
        f.World.Step();

        Assert.Equal(("ab你", false), (field.Text, field.IsFocused));
        Assert.Equal(new[] { "abcd", "ab", "ab你" }, changes);   // one notice per step that changed it
        Assert.Equal(new[] { "Named ab你" }, f.Journal);
    }

    [Fact]
    public void A_press_elsewhere_ends_editing()
    {
        var f = new WidgetFixture();
        var field = f.Add("nick", new Vector2(0.5f, 0.5f), new Vector2(300, 60), Vector2.Zero).AddComponent<InputField>();
        field.OnEndEdit.Add(new PersistentCall(f.Recorder.Object, "Named"));
        // Press gives the field focus without a pointer, so the typed text has somewhere to go.
        Assert.True(f.World.Widgets.Press(field.Object));
        f.World.Input.TypeText("x");
        f.World.Step();
        // The point is well outside the field, which spans x 490 to 790. Losing focus this way
        // reports the text just as Enter does, and only once.
        f.Tap(new Vector2(5, 5));
        Assert.Equal(new[] { "Named x" }, f.Journal);
    }

    /// <summary>
    /// A reason gives the object's path from the canvas down, except when no object was found. An
    /// inactive object must still be found by name, or its reason would read like that of a missing
    /// one.
    /// </summary>
    [Theory]
    [InlineData("b_play", true, "")]
    [InlineData("nothing", false, "no object named 'nothing'")]
    [InlineData("hidden", false, "'Canvas/hidden' is inactive")]
    [InlineData("locked", false, "the button on 'Canvas/locked' is not interactable")]
    [InlineData("plain", false, "'Canvas/plain' has no button or input field")]
    public void Press_by_name_says_why_it_cannot(string name, bool ok, string reason)
    {
        var f = new WidgetFixture();
        f.AddButton("b_play", Centre, new Vector2(10, 10));
        f.AddButton("hidden", Centre, new Vector2(10, 10)).Object.SetActive(false);
        f.AddButton("locked", Centre, new Vector2(10, 10)).Interactable = false;
        f.Add("plain", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>();

        Assert.Equal(ok, f.World.Widgets.PressByName(name, out var why));
        Assert.Equal(reason, why);
        // A refused press must run no handler.
        Assert.Equal(ok ? new[] { "OnPlay" } : Array.Empty<string>(), f.Journal);
    }

    [Fact]
    public void Handler_mistakes_are_logged_naming_the_control()
    {
        var f = new WidgetFixture();
        // Three faulty calls on one button: a method that does not exist, text for a method that
        // takes a number, and a call with no target. One press must log all three, so a failed
        // call does not stop those after it, and Press still returns true because the button
        // itself could be pressed.
        var b = f.AddButton("b", Centre, new Vector2(10, 10), method: "NoSuchMethod");
        b.OnClick.Add(PersistentCall.WithString(f.Recorder.Object, "Pick", "seven"));
        b.OnClick.Add(new PersistentCall { Method = "OnPlay" });
        Assert.True(f.World.Widgets.Press(b.Object));
        Assert.Contains(f.World.Log.Lines, l => l.Contains("Canvas/b") && l.Contains("'NoSuchMethod'"));
        Assert.Contains(f.World.Log.Lines, l => l.Contains("Pick takes Int32") && l.Contains("\"seven\""));
        Assert.Contains(f.World.Log.Lines, l => l.Contains("'OnPlay' has no target"));
    }

    [Fact]
    public void A_cloned_button_calls_into_its_own_copy_and_keeps_outside_targets()
    {
        var f = new WidgetFixture();
        // The template is built outside the world and enters it only as a clone. Its first call
        // targets the template itself, the second an object outside it.
        var template = new SceneObject("Panel");
        var own = template.AddComponent<Recorder>();
        var btnObj = new SceneObject("Btn");
        btnObj.Transform.SetParent(template.Transform, keepWorld: false);
        btnObj.AddComponent<RectTransform>().Stretch();
        var b = btnObj.AddComponent<Button>();
        b.OnClick.Add(new PersistentCall(template, "OnPlay"));
        b.OnClick.Add(PersistentCall.WithObject(f.Recorder.Object, "Choose", btnObj));

        var copy = f.World.Clone(template, f.Canvas);
        var copyRecorder = copy.GetComponent<Recorder>()!;
        Assert.True(f.World.Widgets.Press(copy.FindChild("Btn")));

        // The first call was redirected to the matching object in the copy, so the copy's recorder
        // heard it and the template's did not. The second kept its target, since the fixture's
        // recorder is not part of what was cloned.
        Assert.Equal(new[] { "OnPlay" }, copyRecorder.Journal);
        Assert.Equal(new[] { "Choose Btn" }, f.Journal);
        Assert.NotSame(copy.FindChild("Btn"), btnObj);
        Assert.Empty(own.Journal);
        // Cloning must leave the template's own calls pointing at the template, or later clones
        // would start from changed targets.
        Assert.Same(template, b.OnClick[0].Target);
    }
}
