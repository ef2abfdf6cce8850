/*
 * Checks that World.Spawn can hand out a removed clone again without anything from its earlier
 * life showing. MakeTemplate builds a unit with most kinds of state a clone can carry, and
 * Describe prints a whole tree by reflection so that a reused clone can be compared with a fresh
 * one. The tests spawn, change, remove and spawn again, stepping in between because objects leave
 * at the end of a step. Others cover references and timed removals left over from an earlier life,
 * and the nested class measures allocation.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using Hexhold.Engine;
using Hexhold.Tests.Shared;

namespace Hexhold.Engine.Tests.Core;

public class PoolTests
{
    /// <summary>
    /// Mixes plain values, links inside the tree, a list, an array and an outside link, all of
    /// which reuse must restore. The counters are fields too, so reuse must set them back to zero
    /// before Awake runs again.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public int hp = 5;
        public SceneObject? Puff;
        public List<SceneObject> Parts = new();
        public int[] Marks = { 1, 2 };
        public SceneObject? Outside;
        public int Awakes, Starts, Updates;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    // Added at run time, as the game's pop-ins are; plain values only, so a removed one can serve again.
    private sealed class Pop : Behaviour
    {
        public int step;
        protected internal override void Update() => step++;
    }

    /// <summary>
    /// The order of children matters: body is child 0 and puff is child 1, and the allocation test
    /// fetches them by index. Puff starts inactive.
    /// </summary>
    private static SceneObject MakeTemplate(SceneObject outside)
    {
        var root = new SceneObject("unit") { Tag = "Unit", Layer = 3 };
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, keepWorld: false);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        body.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        var mesh = body.AddComponent<MeshRenderer>();
        mesh.Materials = new[] { new Material(new Color(0.2f, 0.4f, 0.6f, 1)) { Texture = "unit" }, new Material() };
        var anim = body.AddComponent<Animator>();
        anim.States.Add(new AnimatorState("walk", 1f, loop: true).WithBob(0.1f));
        anim.States.Add(new AnimatorState("hit", 0.2f) { Layer = 1 }.WithScale(1f, 1.2f));
        anim.DefaultState = "walk";
        var puff = new SceneObject("puff");
        puff.Transform.SetParent(root.Transform, keepWorld: false);
        puff.SetActive(false);
        puff.AddComponent<SpriteRenderer>().Sprite = "puff";
        root.AddComponent<Body>();
        root.AddComponent<SphereCollider>().Radius = 0.3f;
        var w = root.AddComponent<Walker>();
        w.Puff = puff;
        w.Parts = new List<SceneObject> { body, puff };
        w.Outside = outside;
        return root;
    }

    // Everything a game can see of a tree: names, flags, poses, and every field of every component.
    private static string Describe(SceneObject o)
    {
        var sb = new StringBuilder();
        Describe(o, o, sb, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Goes down the tree depth first while passing the top root along, so that Show can tell links
    /// inside the tree from links out of it.
    /// </summary>
    private static void Describe(SceneObject root, SceneObject o, StringBuilder sb, int depth)
    {
        var t = o.Transform;
        sb.Append(' ', depth).Append($"{o.Name} tag={o.Tag} layer={o.Layer} active={o.ActiveSelf} removed={o.IsRemoved} ")
            .Append($"pos={t.LocalPosition} rot={t.LocalRotation} scale={t.LocalScale} template={o.TemplateId}\n");
        foreach (var c in o.Components)
        {
            sb.Append(' ', depth + 1).Append(c.GetType().Name).Append(':');
            // Climbs the base types one by one because GetFields does not return the private
            // fields of a base class when asked about the derived one.
            for (var x = c.GetType(); x != null && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Engine bookkeeping (where the world lists it and in which order, reuse counts, a cache of the type) is not part of what a clone is.
                    if (f.Name.Contains("Reuses") || f.Name.Contains("SpareFrom") || f.Name == "_kit" || f.Name.Contains("Index") || f.Name.Contains("<Order>") || f.Name.Contains("<PendingSeq>") || (x == typeof(Behaviour) && f.Name == "_hooks")) continue;
                    sb.Append(' ').Append(f.Name).Append('=').Append(Show(root, f.GetValue(c)));
                }
            sb.Append('\n');
        }
        for (int i = 0; i < t.ChildCount; i++) Describe(root, t.GetChild(i).Object, sb, depth + 1);
    }

    /// <summary>
    /// Turns a field value into text that does not depend on object identity, so matching trees
    /// give matching text. An object inside the tree is shown by its path with the root's part cut
    /// off, which leaves the root itself empty; one outside is shown by name. Components are named
    /// but not opened, which keeps links that form a circle from recursing forever. Strings are
    /// kept out of the sequence case, or they would print character by character.
    /// </summary>
    private static string Show(SceneObject root, object? v) => v switch
    {
        null => "null",
        SceneObject so => "obj:" + (IsIn(root, so) ? so.Path[root.Path.Length..] : so.Name),
        Component c => "comp:" + c.GetType().Name + "@" + Show(root, c.Object),
        Transform tr => "tr@" + Show(root, tr.Object),
        Material m => $"mat({m.Name},{m.Color},{m.Texture},{m.TextureVariant},{m.Emissive})",
        AnimatorState st => $"state({st.Name},{st.Duration},{st.Layer},{st.ScaleTo},{st.BobHeight})",
        System.Collections.IEnumerable e and not string => "[" + string.Join(",", e.Cast<object?>().Select(x => Show(root, x))) + "]",
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// The root counts as inside its own tree. A part that has been detached has no parent chain to
    /// the root, so it does not.
    /// </summary>
    private static bool IsIn(SceneObject root, SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    [Fact]
    public void A_reused_clone_comes_back_as_a_fresh_clone_of_its_template()
    {
        var world = new World();
        var template = MakeTemplate(world.CreateObject("GameManager"));
        var parent = world.CreateObject("Units");
        var first = world.Spawn(template, parent);
        world.Step();
        world.Step();

        // A life that changes everything it can: fields, lists, materials, animation, pose, flags, parts.
        var w = first.GetComponent<Walker>()!;
        w.hp = -3; w.Parts.Add(parent); w.Marks[0] = 99;
        var body = first.FindChild("body")!;
        body.GetComponent<MeshRenderer>()!.Materials[0].Color = Color.White;
        body.GetComponent<MeshRenderer>()!.Material.TextureVariant = 2;
        body.GetComponent<Animator>()!.Play("hit");
        body.GetComponent<Animator>()!.States[0].Duration = 7f;
        first.Name = "P0"; first.Tag = "Untagged"; first.Layer = 5;
        first.Transform.LocalScale = new Vector3(2, 2, 2);
        // A component the template lacks; if reuse left it on, it would show up as an extra line
        // in Describe.
        first.AddComponent<Pop>();
        world.Step();
        // The death: its effect leaves the tree and goes a little later.
        var puff = first.FindChild("puff")!;
        puff.SetActive(true);
        puff.Transform.SetParent(null);
        world.Remove(first);
        world.Remove(puff, 0.05f);
        // The puff's 0.05 s is three steps of 1/60 s; five steps cover it, so every part of the
        // clone has left before the next spawn.
        for (int i = 0; i < 5; i++) world.Step();

        // Spawn must come first and take the pooled clone; Clone then makes a new tree under the
        // same parent to compare with.
        var again = world.Spawn(template, parent);
        var fresh = world.Clone(template, parent);
        Assert.Same(first, again);
        // Compared before the next step, while neither tree has had a first frame or an update.
        Assert.Equal(Describe(fresh), Describe(again));
        world.Step();
        var w2 = again.GetComponent<Walker>()!;
        // The earlier life had already counted one Awake and one Start, so counters that were not
        // reset would read 2 here.
        Assert.Equal((1, 1), (w2.Awakes, w2.Starts));
        Assert.Equal(again.FindChild("body"), w2.Parts[0]);
        Assert.Equal("walk", again.FindChild("body")!.GetComponent<Animator>()!.CurrentState);
        Assert.Equal(1, world.PoolReuses);
    }

    [Fact]
    public void A_reference_from_an_earlier_life_reads_the_reused_object_as_gone()
    {
        var world = new World();
        var template = MakeTemplate(world.CreateObject("gm"));
        var first = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Tied to this life of the object, not just to the instance: it reads null once the object
        // is removed and stays null when the same instance is spawned again.
        var held = new SceneRef(first);
        world.Remove(first, 10f); // a timed removal from this life
        world.Step();
        world.Remove(first);
        world.Step();
        // Waiting in the pool it still counts as removed.
        Assert.True(first.IsRemoved);
        Assert.Null(held.Target);

        var again = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(SceneObject.Alive(again));
        Assert.Null(held.Target);
        Assert.Same(again, new SceneRef(again).Target);
        // The old life's timed removal does not take the new one.
        for (int i = 0; i < 11 * 60; i++) world.Step();
        Assert.False(again.IsRemoved);
    }

    [Fact]
    public void A_clone_goes_back_only_when_every_part_of_it_has_left()
    {
        var world = new World();
        var template = MakeTemplate(world.CreateObject("gm"));
        var first = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Step();
        var puff = first.FindChild("puff")!;
        puff.Transform.SetParent(null);
        world.Remove(first);
        world.Remove(puff, 1f);
        world.Step();
        // The puff is still out in the world for a second, so the first clone is not whole and
        // Spawn has to make another.
        var second = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.False(puff.IsRemoved);
        // 70 steps are about 1.17 s, enough for the puff's one-second removal. The second clone is
        // still alive, so the first is the one to come back.
        for (int i = 0; i < 70; i++) world.Step();
        Assert.Same(first, world.Spawn(template, Vector3.Zero, Quaternion.Identity));
        // Reuse also puts the detached puff back under its root.
        Assert.Same(first.Transform, puff.Transform.Parent);
    }

    [Fact]
    public void A_clone_removed_with_its_parents_tree_is_not_reachable_from_that_tree_in_its_next_life()
    {
        // A beaten player's tree goes with its army in it; code still holding the old tree must not reach the new unit.
        var world = new World();
        var template = MakeTemplate(world.CreateObject("gm"));
        var army = world.CreateObject("army");
        var first = world.Spawn(template, army);
        world.Step();
        world.Remove(army);
        world.Step();
        world.Step();
        var next = world.CreateObject("next army");
        var again = world.Spawn(template, next);
        Assert.Same(first, again);
        // The removed army must have let go of its child; otherwise code walking the old tree
        // would reach a unit that now belongs to the next army.
        Assert.Equal(0, army.Transform.ChildCount);
        Assert.Same(next.Transform, again.Transform.Parent);
        Assert.Equal(1, next.Transform.ChildCount);
    }

    [Fact]
    public void A_timed_removal_of_a_component_from_an_earlier_life_leaves_the_new_one()
    {
        var world = new World();
        var obj = world.CreateObject("castle");
        var pop = obj.AddComponent<Pop>();
        // Asks for a removal in one second, then removes the component directly below, so the
        // timed request is still pending when the same instance is added again.
        world.RemoveComponent(pop, 1f);
        world.Step();
        obj.RemoveComponent(pop);
        world.Step();
        var again = obj.AddComponent<Pop>();
        // AddComponent hands back the removed instance with its step count at zero, although it
        // had counted an update before.
        Assert.Same(pop, again);
        Assert.Equal(0, again.step);
        // Runs past the one-second mark, when the old request falls due; it must not touch the
        // component's new life.
        for (int i = 0; i < 70; i++) world.Step();
        Assert.True(again.IsAlive);
        Assert.Same(again, obj.GetComponent<Pop>());
    }

    [Fact]
    public void With_pooling_off_every_spawn_is_a_new_clone()
    {
        var world = new World { Pooling = false };
        var template = MakeTemplate(world.CreateObject("gm"));
        var first = world.Spawn(template, Vector3.Zero, Quaternion.Identity);
        world.Remove(first);
        world.Step();
        // The removed clone has fully left by now and would be reused if pooling were on.
        Assert.NotSame(first, world.Spawn(template, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(0, world.PoolReuses);
    }

    [Collection(AllocationCollection.Name)]
    public class Allocation
    {
        [Fact]
        public void Spawning_from_the_pool_and_removing_again_allocates_nothing()
        {
            var world = new World();
            var template = MakeTemplate(world.CreateObject("gm"));
            var parent = world.CreateObject("Units");
            // One whole life: spawn, add a component, play an animation, detach the puff and
            // remove both parts. It must leave the pool as it found it, so that the next call gets
            // the same clone.
            void Life()
            {
                var u = world.Spawn(template, parent);
                u.AddComponent<Pop>();
                world.Step();
                // Children by index: a path lookup makes its own array.
                u.Transform.GetChild(0).Object.GetComponent<Animator>()!.Play("hit");
                world.Step();
                var puff = u.Transform.GetChild(1).Object;
                puff.SetActive(true);
                puff.Transform.SetParent(null);
                world.Remove(u);
                world.Remove(puff, 0.02f);
                // The puff's 0.02 s is a little over one step of 1/60 s, so three steps bring
                // every part back before the next life.
                for (int i = 0; i < 3; i++) world.Step();
            }
            // The first life has to build the clone, and a few more let one-time allocations
            // happen before measuring starts.
            for (int i = 0; i < 3; i++) Life();
            Assert.Equal(0, SteadyAllocation.LeastBytes(() => { for (int i = 0; i < 20; i++) Life(); }));
            // Shows that the measured lives came from the pool; 20 of them run in each measured
            // pass.
            Assert.True(world.PoolReuses >= 20);
        }
    }
}
