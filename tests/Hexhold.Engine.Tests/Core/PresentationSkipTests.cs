using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Core;

/// <summary>
/// A world told to skip presentation leaves out the per-frame calls of behaviours that declare they only show
/// something, and of those that move their own object only while no collider rides on it; everything else runs.
/// </summary>
public class PresentationSkipTests
{
    private sealed class Journal : List<string> { }

    private class Counter : Behaviour
    {
        public Journal Journal = new();
        public string Name = "";
        protected internal override void Start() => Journal.Add(Name + ":start");
        protected internal override void Update() => Journal.Add(Name + ":update");
        protected internal override void LateUpdate() => Journal.Add(Name + ":late");
    }

    [PresentationOnly] private sealed class Shows : Counter { }
    [PresentationOnly(MovesItsObject = true)] private sealed class Moves : Counter { }
    private sealed class Plays : Counter { }

    private static SceneObject With<T>(Journal j, string name) where T : Counter, new()
    {
        var o = new SceneObject(name);
        o.AddComponent(new T { Journal = j, Name = name });
        return o;
    }

    [Fact]
    public void Presentation_only_calls_are_left_out_while_first_frames_and_other_behaviours_run_in_order()
    {
        var w = new World(seed: 3) { SkipPresentation = true };
        var j = new Journal();
        var bare = With<Moves>(j, "bare");
        var body = With<Moves>(j, "body");
        body.AddComponent<SphereCollider>();
        // A collider below the moved object rides along too, even one switched off for now.
        var carrier = With<Moves>(j, "carrier");
        var child = new SceneObject("child");
        child.AddComponent<BoxCollider>();
        child.SetActive(false);
        child.Transform.SetParent(carrier.Transform, keepWorld: false);
        w.AddMany(new[] { With<Shows>(j, "shows"), With<Plays>(j, "plays"), bare, body, carrier });

        w.Step();
        Assert.Equal(new[]
        {
            "shows:start", "plays:start", "bare:start", "body:start", "carrier:start",
            "plays:update", "body:update", "carrier:update",
            "plays:late", "body:late", "carrier:late",
        }, j);
        Assert.Equal(3, w.CountUpdating());

        // Switched back on between steps, the left-out ones take their places in entry order again.
        j.Clear();
        w.SkipPresentation = false;
        w.Step();
        Assert.Equal(new[]
        {
            "shows:update", "plays:update", "bare:update", "body:update", "carrier:update",
            "shows:late", "plays:late", "bare:late", "body:late", "carrier:late",
        }, j);
        j.Clear();
        w.SkipPresentation = true;
        w.Step();
        Assert.Equal(new[] { "plays:update", "body:update", "carrier:update", "plays:late", "body:late", "carrier:late" }, j);
    }

    [Fact]
    public void A_pooled_clone_is_left_out_in_each_life_and_a_leaving_one_leaves_no_entry_behind()
    {
        var w = new World(seed: 3) { SkipPresentation = true };
        var j = new Journal();
        var template = With<Moves>(j, "pop");
        var a = w.Spawn(template, Vector3.Zero, Quaternion.Identity);
        w.Step();
        w.Remove(a);
        w.Step();
        var b = w.Spawn(template, Vector3.Zero, Quaternion.Identity);
        w.Step();
        Assert.Equal(1, w.PoolReuses);
        Assert.Equal(new[] { "pop:start", "pop:start" }, j);
        Assert.Equal(0, w.CountUpdating());

        w.SkipPresentation = false;
        w.Step();
        Assert.Equal(1, w.CountUpdating());
        // Removed at the end of the step it was named in.
        w.Remove(b);
        w.Step();
        w.SkipPresentation = true;
        w.SkipPresentation = false;
        Assert.Equal(0, w.CountUpdating());
        Assert.Equal(new[] { "pop:start", "pop:start", "pop:update", "pop:late", "pop:update", "pop:late" }, j);
    }

    [Fact]
    public void A_skipped_animator_holds_its_pose_and_one_moving_a_collider_plays_on()
    {
        var w = new World(seed: 3) { SkipPresentation = true };
        Animator Grow(SceneObject o)
        {
            var a = o.AddComponent<Animator>();
            a.States.Add(new AnimatorState("grow", duration: 1f).WithScale(0, 1));
            return a;
        }
        var look = new SceneObject("look");
        var lookAnim = Grow(look);
        var body = new SceneObject("body");
        body.AddComponent<SphereCollider>();
        var bodyAnim = Grow(body);
        w.AddMany(new[] { look, body });
        w.Step();
        lookAnim.Play("grow");
        bodyAnim.Play("grow");
        for (int i = 0; i < 30; i++) w.Step();
        // Play itself still poses the object; only the run of the state is left out.
        Assert.Equal(Vector3.Zero, look.Transform.LocalScale);
        Assert.True(body.Transform.LocalScale.X > 0.4f, $"the body's animator stood still at {body.Transform.LocalScale}");
    }
}
