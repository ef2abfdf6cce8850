/*
 * Checks through visible results, such as version numbers, flags and the order of journal entries,
 * that the engine's caching leaves behaviour unchanged. The small behaviour classes each write a
 * named entry to a journal that a test shares among them, so one list comparison covers both who
 * was called and in what order. The transform tests compare versions before and after writes, and
 * the hierarchy test recomputes the active flag by walking the parents after each random change.
 * The contact test alters an object's components from inside a callback and reads from the journal
 * which behaviours the walk still reached.
 */
using System.Numerics;

namespace Hexhold.Engine.Tests.Core;

/// <summary>
/// The step's shortcuts change nothing a behaviour can see: writes of the value already held, the cached hierarchy
/// flag, the per-frame lists that leave out behaviours without Update or LateUpdate, and the cached behaviour lists
/// of the physics callbacks.
/// </summary>
public class StepShortcutTests
{
    private sealed class Journal : List<string> { }

    /// <summary>
    /// Has neither Update nor LateUpdate, so the per-frame lists can leave it out, yet its Start
    /// must still be called.
    /// </summary>
    private class OnlyStart : Behaviour
    {
        public Journal Journal = new();
        public string Name = "";
        protected internal override void Start() => Journal.Add(Name + ":start");
    }

    private class Updates : Behaviour
    {
        public Journal Journal = new();
        public string Name = "";
        protected internal override void Update() => Journal.Add(Name + ":update");
    }

    /// <summary>
    /// Declares no Update of its own: a check for per-frame calls that looked only at methods
    /// declared on the class itself would wrongly leave it out.
    /// </summary>
    private sealed class InheritsUpdate : Updates { }

    private sealed class OnlyLate : Behaviour
    {
        public Journal Journal = new();
        public string Name = "";
        protected internal override void LateUpdate() => Journal.Add(Name + ":late");
    }

    [Fact]
    public void Writing_the_value_a_transform_holds_leaves_its_version_and_its_childrens_alone()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // Taken after the parenting and all first writes, so any later rise comes from the writes
        // below.
        int pv = parent.Transform.Version, cv = child.Transform.Version;

        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = parent.Transform.LocalRotation;
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The parent is a root, so its world position equals its local one and writing it back
        // must count as no change.
        parent.Transform.Position = parent.Transform.Position;
        Assert.Equal((pv, cv), (parent.Transform.Version, child.Transform.Version));

        // Only Z differs, 2 to 2.5, which is enough to raise the parent's version and, through the
        // chain, the child's.
        parent.Transform.LocalScale = new Vector3(2, 2, 2.5f);
        Assert.True(parent.Transform.Version > pv);
        Assert.True(child.Transform.Version > cv);
        // -0 is not +0: a later division tells them apart, so it counts as a change.
        int before = child.Transform.Version;
        // In float comparison -0f == 0f is true, so a plain equality test would drop this write;
        // the version rises only if the sign bit is compared too.
        child.Transform.LocalPosition = new Vector3(-0f, 0, 0);
        Assert.True(child.Transform.Version > before);
    }

    // Each step: deactivate, activate or re-parent one object of a small tree; the cached flag must match the chain.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_cached_active_flag_always_matches_the_chain_of_own_flags(int seed)
    {
        var rnd = new Random(seed);
        var w = new World();
        var objs = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("o" + i);
            // Picks a parent among the objects made earlier, so the starting tree has no cycle and
            // everything hangs below objs[0].
            if (i > 0) o.Transform.SetParent(objs[rnd.Next(i)].Transform, keepWorld: false);
            objs.Add(o);
        }
        w.Add(objs[0]);
        for (int n = 0; n < 400; n++)
        {
            var o = objs[rnd.Next(objs.Count)];
            switch (rnd.Next(4))
            {
                case 0: o.SetActive(!o.ActiveSelf); break;
                case 1:
                    var to = objs[rnd.Next(objs.Count)];
                    bool cycle = false;
                    // Walks up from the new parent; meeting o, which includes picking o itself,
                    // means the move would close a loop, so it is left out. objs[0] is never moved
                    // and stays the root.
                    for (var t = to.Transform; t != null; t = t.Parent) if (t == o.Transform) cycle = true;
                    if (!cycle && o != objs[0]) o.Transform.SetParent(to.Transform);
                    break;
                // Can happen only at n = 49, 99 and so on up to 399, so most of the tree outlives
                // the run. The step lets the removal take effect, and the removed object stays in
                // objs, so its flag is still checked.
                case 2: if (n % 50 == 49 && o != objs[0] && !o.IsRemoved) { w.Remove(o); w.Step(); } break;
                default: _ = o.ActiveInHierarchy; break;
            }
            foreach (var x in objs)
            {
                bool expected = true;
                // One switched-off ancestor makes the result false for the whole subtree, whatever
                // the objects' own flags say.
                for (var t = x.Transform; t != null; t = t.Parent) expected &= t.Object.ActiveSelf;
                Assert.True(expected == x.ActiveInHierarchy, $"step {n}: '{x.Name}' active {x.ActiveInHierarchy}, chain says {expected}");
            }
        }
    }

    [Fact]
    public void Behaviours_without_per_frame_calls_still_start_and_the_others_keep_their_order()
    {
        var w = new World();
        var j = new Journal();
        var o = new SceneObject("o");
        o.AddComponent(new Updates { Journal = j, Name = "u1" });
        o.AddComponent(new OnlyStart { Journal = j, Name = "s" });
        o.AddComponent(new OnlyLate { Journal = j, Name = "l" });
        o.AddComponent(new InheritsUpdate { Journal = j, Name = "u2" });
        w.Add(o);
        w.Step();
        // "l" was added before "u2" but logs after it, since all Update calls come before
        // LateUpdate; within Update the component order holds.
        Assert.Equal(new[] { "s:start", "u1:update", "u2:update", "l:late" }, j);
        j.Clear();
        // Fetches "u1", the first match, although "u2" is an Updates by inheritance too.
        o.GetComponent<Updates>()!.Enabled = false;
        w.Step();
        Assert.Equal(new[] { "u2:update", "l:late" }, j);
    }

    private sealed class Hit : Behaviour
    {
        public Journal Journal = new();
        public string Name = "";
        /// <summary>
        /// Runs after the journal entry is written, so a behaviour that removes itself here has
        /// already been logged.
        /// </summary>
        public Action<Hit>? Then;
        protected internal override void OnContactBegin(Contact contact) { Journal.Add(Name + " begin"); Then?.Invoke(this); }
        protected internal override void OnContactStay(Contact contact) { Journal.Add(Name + " stay"); Then?.Invoke(this); }
    }

    [Fact]
    public void A_behaviour_added_or_removed_in_a_contact_call_changes_who_is_called_next_as_a_walk_over_the_components_would()
    {
        var w = new World();
        var j = new Journal();
        var a = new SceneObject("a");
        a.AddComponent(new Body());
        a.AddComponent(new SphereCollider { Radius = 0.5f });
        var first = new Hit { Journal = j, Name = "first" };
        var second = new Hit { Journal = j, Name = "second" };
        a.AddComponent(first);
        a.AddComponent(second);
        // Fifth component, in slot 4 behind the two Hits, so the count of 5 tested below holds
        // until "third" is added in slot 5.
        a.AddComponent(new MeshRenderer());
        var b = new SceneObject("b");
        // The centres are 0.8 apart and the radii add up to 1, so the spheres overlap from the
        // first step.
        b.Transform.Position = new Vector3(0.8f, 0, 0);
        b.AddComponent(new SphereCollider { Radius = 0.5f });
        w.AddMany(new[] { a, b });

        // Begin: the first adds a third behaviour, which is called in the same walk.
        first.Then = h => { if (h.Object.GetComponent<Hit>() == h && h.Object.Components.Count == 5) h.Object.AddComponent(new Hit { Journal = j, Name = "third" }); };
        w.Step();
        Assert.Equal(new[] { "first begin", "second begin", "third begin" }, j);

        // Stay: the first removes itself; the walk goes on at the slot after the first's, so "second", shifted into
        // the first's old slot, is passed over on this step only.
        j.Clear();
        first.Then = h => h.Object.RemoveComponent(h);
        // "first" leaves slot 2, so "second" moves from 3 to 2, the renderer to 3 and "third" to
        // 4; the walk resumes at 3 and reaches only "third".
        w.Step();
        Assert.Equal(new[] { "first stay", "third stay" }, j);
        j.Clear();
        w.Step();
        Assert.Equal(new[] { "second stay", "third stay" }, j);
    }
}
