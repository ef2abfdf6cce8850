/*
 * Pins down how Animator states drive scale, alpha, position and rotation while the world steps.
 * xUnit makes a new instance of the class for each test, so each has its own World. Tests add
 * states, play them by name and move time on only through Steps, which makes results depend on
 * step counts and not on real time. The expected values take one step as 1/60 s, so 30 steps are
 * half a second.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Animation;

public class AnimatorTests
{
    private readonly World _world = new();

    private void Steps(int n) { for (int i = 0; i < n; i++) _world.Step(); }

    /// <summary>
    /// Compares by distance, since summed float steps rarely land on the exact value.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Hides its object at creation, as a message banner does before its first message.</summary>
    public sealed class HideAtAwake : Behaviour
    {
        protected internal override void Awake() => Transform.LocalScale = Vector3.Zero;
    }

    [Fact]
    public void Scale_grows_from_the_rest_pose_over_fixed_steps_and_holds_at_the_end()
    {
        var o = new SceneObject("banner");
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        o.AddComponent<HideAtAwake>();
        var anim = o.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("MessageAnim", duration: 0.5f).WithScale(0, 1));
        _world.Add(o);
        // Awake has zeroed the scale by now, yet the scales below are multiples of (2, 2, 1): the
        // rest pose is the one set before the object entered the world.
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);

        Assert.True(anim.Play("MessageAnim"));
        Steps(15);
        // 15 steps are 0.25 s of 0.5 s, so the factor is 0.5 and (2, 2, 1) becomes (1, 1, 0.5).
        Near(new Vector3(1, 1, 0.5f), o.Transform.LocalScale);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        Assert.True(anim.IsPlaying);
        // 45 steps in all are 0.75 s, past the 0.5 s duration: time stops at 1 and the state stays
        // current without playing.
        Steps(30);
        Near(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal(("MessageAnim", 1f, false), (anim.CurrentState, anim.NormalizedTime, anim.IsPlaying));
    }

    [Fact]
    public void Fade_reaches_the_renderers_and_widgets_of_the_object_and_its_children()
    {
        var o = _world.CreateObject("popup");
        var mesh = o.AddComponent<MeshRenderer>();
        var child = _world.CreateObject("icon", o);
        var sprite = child.AddComponent<SpriteRenderer>();
        var label = child.AddComponent<Label>();
        var anim = o.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("out", 1f).WithFade(1, 0));
        anim.States.Add(new AnimatorState("idle", 1f, loop: true));

        anim.Play("out");
        Steps(30);
        Assert.Equal((0.5f, 0.5f, 0.5f), (MathF.Round(mesh.Alpha, 3), MathF.Round(sprite.Alpha, 3), MathF.Round(label.Alpha, 3)));
        Assert.Equal(Color.White, mesh.Material.Color);   // colours set by game code stay as they are
        // "idle" has no fade of its own, and starting it brings alpha back to 1 at once, before
        // any step.
        anim.Play("idle");
        Assert.Equal((1f, 1f), (mesh.Alpha, label.Alpha));
    }

    [Fact]
    public void Motion_adds_to_where_code_puts_the_object()
    {
        var o = _world.CreateObject("waste");
        var anim = o.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("wasteresource", 1f).WithMove(Vector3.Zero, new Vector3(0, 2, 0)));
        // The object is moved only after the animator has been through a step, so a base position
        // remembered from that step would give wrong results below.
        Steps(1);

        o.Transform.Position = new Vector3(5, 0, 5);
        anim.Play("wasteresource");
        Steps(30);
        Near(new Vector3(5, 1, 5), o.Transform.Position);
        // A new spend moves the popup elsewhere and restarts it there.
        o.Transform.Position = new Vector3(-3, 0, 0);
        // The restart begins at offset zero, so the (0, 1, 0) reached by the first run must not
        // carry over to the new place.
        anim.Play("wasteresource");
        Near(new Vector3(-3, 0, 0), o.Transform.Position);
        Steps(60);
        Near(new Vector3(-3, 2, 0), o.Transform.Position);
    }

    [Fact]
    public void Time_bases_speed_zero_and_disabling_control_the_clock_of_a_state()
    {
        var o = _world.CreateObject("o");
        var anim = o.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("scaled", 1f).WithScale(0, 1));
        // Layer 1 lets this state run beside "scaled", which plays on layer 0.
        anim.States.Add(new AnimatorState("unscaled", 1f) { UnscaledTime = true, Layer = 1 }.WithSpin(new Vector3(0, 90, 0)));
        anim.States.Add(new AnimatorState("build_castle", 1f) { Speed = 0 }.WithScale(0, 1));
        // Rate 0 freezes scaled time only: after 60 steps "scaled" is still at 0, while "unscaled"
        // has finished its 90 degree turn.
        _world.Clock.Rate = 0;

        anim.Play("scaled");
        anim.Play("unscaled");
        Steps(60);
        Assert.Equal((0f, 1f), (anim.NormalizedTimeOn(0), MathF.Round(anim.NormalizedTimeOn(1), 3)));
        Assert.Equal(90f, o.Transform.EulerAngles.Y, 1);
        Near(Vector3.Zero, o.Transform.LocalScale);

        // Starts on layer 0 at a quarter of the state. With Speed 0 it holds there, so the scale
        // stays 0.25 although the clock runs again.
        anim.Play("build_castle", 0, 0.25f);
        _world.Clock.Rate = 1;
        Steps(10);
        Near(new Vector3(0.25f), o.Transform.LocalScale);

        anim.Play("scaled");
        // A disabled animator does not advance, so 30 steps leave the state at 0.
        anim.Enabled = false;
        Steps(30);
        Assert.Equal(0f, anim.NormalizedTime);
    }

    [Fact]
    public void A_finished_state_leads_on_and_loops_count_passes()
    {
        var o = _world.CreateObject("o");
        var anim = o.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("open", 0.5f) { Next = "pulse" }.WithScale(0, 1));
        anim.States.Add(new AnimatorState("pulse", 0.5f, loop: true) { Ease = Ease.PingPong }.WithScale(1, 1.2f));
        anim.Play("open");
        // 30 steps use up the 0.5 s of "open", which then hands over to its Next state.
        Steps(30);
        Assert.Equal("pulse", anim.CurrentState);
        // 45 steps are 0.75 s, or 1.5 passes of 0.5 s: the time of a looping state runs on past 1
        // instead of wrapping.
        Steps(45);
        Assert.Equal(1.5f, anim.NormalizedTime, 2);
        Near(new Vector3(1.2f), o.Transform.LocalScale);   // half a pass: the top of the pulse
    }

    [Fact]
    public void Unknown_states_are_logged_and_clones_play_on_their_own()
    {
        // The template is never added to the world; only its clones are stepped, so its own scale
        // must still be 1 at the end.
        var template = new SceneObject("arrow");
        var anim = template.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("arrow_trail", 1f).WithScale(1, 2));
        anim.DefaultState = "arrow_trail";
        var a = _world.Clone(template);
        var b = _world.Clone(template);
        Steps(30);
        var aa = a.GetComponent<Animator>()!;
        Assert.False(aa.Play("nope"));
        Assert.Contains(_world.Log.Lines, l => l.Contains("arrow") && l.Contains("'nope'"));
        aa.States[0].Duration = 10;   // a clone's states are its own
        Assert.Equal(1f, anim.States[0].Duration);
        aa.Play("arrow_trail");
        // One step of a 10 s state adds 1/600, giving about 1.0017. At the old 1 s duration it
        // would be about 1.0167 and miss the limit.
        Steps(1);
        Assert.True(a.Transform.LocalScale.X < 1.01f);
        Near(new Vector3(1 + 31f / 60), b.Transform.LocalScale);   // default state since its first frame
        Assert.Equal(Vector3.One, template.Transform.LocalScale);
    }
}
