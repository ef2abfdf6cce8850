/*
 * Pins the order in which a World calls its behaviours and when objects enter and leave it.
 * Recorder behaviours write each call, prefixed with their tag, into a Journal that several of
 * them can share, and the tests compare that journal with the expected sequence after some steps.
 * Within a step first frames come before updates, updates before late updates, and removals last.
 * The closing tests cover lookup by name and tag, and messages sent by method name.
 */
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>A shared journal; not a plain List, which clones would copy.</summary>
    private sealed class Journal : List<string> { }

    /// <summary>Writes each call into a shared journal so order across behaviours shows.</summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Each Recorder begins with a journal of its own; tests pass in a shared one to compare
        /// order, and leave out behaviours whose calls would only be noise.
        /// </summary>
        public Journal Journal = new();
        public string Tag = "";
        public Action<Recorder>? OnStart;
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Journal.Add(Tag + ":awake");
        /// <summary>
        /// Writes the entry before running the hook, so anything the hook sets off appears after it
        /// in the journal.
        /// </summary>
        protected internal override void Start() { Journal.Add(Tag + ":start"); OnStart?.Invoke(this); }
        protected internal override void Update() { Journal.Add(Tag + ":update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Journal.Add(Tag + ":late");
        protected internal override void OnRemoved() => Journal.Add(Tag + ":removed");
    }

    private static (World world, Journal journal) NewWorld() => (new World(seed: 7), new Journal());

    [Fact]
    public void Creation_runs_for_every_object_before_any_first_frame_and_first_frames_before_updates()
    {
        var (world, journal) = NewWorld();
        var a = new SceneObject("a"); a.AddComponent(new Recorder { Journal = journal, Tag = "a" });
        var b = new SceneObject("b"); b.AddComponent(new Recorder { Journal = journal, Tag = "b" });
        world.AddMany(new[] { a, b });
        // Awake has already run when AddMany returns, without a step.
        Assert.Equal(new[] { "a:awake", "b:awake" }, journal);

        world.Step();
        Assert.Equal(new[] { "a:awake", "b:awake", "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, journal);
    }

    [Fact]
    public void An_object_cloned_during_update_gets_its_first_frame_before_its_first_update_on_the_next_step()
    {
        var (world, journal) = NewWorld();
        var template = new SceneObject("t");
        template.AddComponent(new Recorder { Journal = journal, Tag = "clone" });
        var spawner = new SceneObject("spawner");
        // Lets the spawner clone once only; otherwise the second step would add another clone's
        // awake to the journal.
        bool spawned = false;
        spawner.AddComponent(new Recorder
        {
            Journal = new Journal(),
            OnUpdate = _ => { if (!spawned) { spawned = true; world.Clone(template); } }
        });
        world.Add(spawner);

        world.Step();
        // Clone wakes the new object at once, even in the middle of an update, but its first frame
        // waits for the next step.
        Assert.Equal(new[] { "clone:awake" }, journal);
        world.Step();
        Assert.Equal(new[] { "clone:awake", "clone:start", "clone:update", "clone:late" }, journal);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_get_no_per_frame_calls()
    {
        var (world, journal) = NewWorld();
        var off = new SceneObject("off"); off.AddComponent(new Recorder { Journal = journal, Tag = "off" }); off.SetActive(false);
        var dis = new SceneObject("dis"); dis.AddComponent(new Recorder { Journal = journal, Tag = "dis", Enabled = false });
        world.AddMany(new[] { off, dis });
        world.Step();
        // Disabling a behaviour holds back its first frame and updates but not its Awake; an
        // inactive object holds back Awake too.
        Assert.Equal(new[] { "dis:awake" }, journal); // an inactive object is not woken until activated

        off.SetActive(true);
        world.Step();
        Assert.Equal(new[] { "dis:awake", "off:awake", "off:start", "off:update", "off:late" }, journal);
    }

    /// <summary>
    /// Tries three ways of being switched off: the object itself inactive, the behaviour disabled,
    /// or an inactive parent above it. Each must lead to the same start order.
    /// </summary>
    [Theory]
    [InlineData("activate")]
    [InlineData("enable")]
    [InlineData("reparent")]
    public void Behaviours_waiting_switched_off_start_in_entry_order_on_the_step_after_they_are_switched_on(string how)
    {
        var (world, journal) = NewWorld();
        var shelf = new SceneObject("shelf");
        shelf.SetActive(false);
        var live = new SceneObject("live");
        world.AddMany(new[] { shelf, live });
        var waiting = new List<SceneObject>();
        foreach (var tag in new[] { "w1", "w2" })
        {
            var o = new SceneObject(tag);
            o.AddComponent(new Recorder { Journal = journal, Tag = tag, Enabled = how != "enable" });
            if (how == "activate") o.SetActive(false);
            if (how == "reparent") o.Transform.SetParent(shelf.Transform);
            world.Add(o);
            waiting.Add(o);
        }
        // Several steps pass first, so the behaviours are long past the step they entered on when
        // they are switched on.
        for (int i = 0; i < 5; i++) world.Step();
        Assert.DoesNotContain(journal, e => e.EndsWith(":start"));

        // Switched on in the opposite order: the first frames still come in the order the behaviours entered.
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var o = waiting[i];
            if (how == "activate") o.SetActive(true);
            else if (how == "enable") o.GetComponent<Recorder>()!.Enabled = true;
            else o.Transform.SetParent(live.Transform);
        }
        journal.Clear();
        world.Step();
        // Awake entries are filtered out because the disabled case woke on entry while the
        // inactive ones wake only once switched on.
        Assert.Equal(new[] { "w1:start", "w2:start", "w1:update", "w2:update", "w1:late", "w2:late" },
            journal.Where(e => !e.EndsWith(":awake")));
    }

    /// <summary>
    /// First frames run in entry order, a before b. When a wakes b, b's turn is still to come and
    /// it starts in the same step; when b wakes a, a's turn has passed and it starts on the next
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_frame_that_switches_on_a_waiting_behaviour_lets_a_later_one_start_at_once_and_an_earlier_one_next_step(bool later)
    {
        var (world, journal) = NewWorld();
        var a = new SceneObject("a"); var b = new SceneObject("b");
        var ra = a.AddComponent(new Recorder { Journal = journal, Tag = "a" });
        var rb = b.AddComponent(new Recorder { Journal = journal, Tag = "b" });
        a.SetActive(false); b.SetActive(false);
        world.AddMany(new[] { a, b });
        // These steps let both behaviours settle as waiting before either is switched on.
        world.Step();
        world.Step();
        // The one switched on from outside wakes the other from its first frame.
        var (first, second) = later ? (a, b) : (b, a);
        first.GetComponent<Recorder>()!.OnStart = _ => second.SetActive(true);
        first.SetActive(true);
        journal.Clear();
        world.Step();
        var starts = journal.Where(e => e.EndsWith(":start")).ToList();
        if (later) Assert.Equal(new[] { "a:start", "b:start" }, starts);
        else
        {
            Assert.Equal(new[] { "b:start" }, starts);
            journal.Clear();
            world.Step();
            Assert.Equal(new[] { "a:start" }, journal.Where(e => e.EndsWith(":start")));
        }
    }

    [Fact]
    public void Updates_keep_entry_order_whatever_order_first_frames_came_in_and_counts_drop_removed_behaviours_at_once()
    {
        var (world, journal) = NewWorld();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent(new Recorder { Journal = journal, Tag = "o" + i });
            // The even ones begin inactive, so o1, o3 and o5 get their first frames a step before
            // o0, o2 and o4. Updates must still run o0 to o5.
            if (i % 2 == 0) o.SetActive(false);
            objects.Add(o);
        }
        world.AddMany(objects);
        world.Step();
        foreach (var o in objects) o.SetActive(true);
        world.Step();
        journal.Clear();
        world.Step();
        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"o{i}:update"), journal.Where(e => e.EndsWith(":update")));

        world.Remove(objects[1]);
        world.Remove(objects[4]);
        world.Step();
        // Six less the two removed; the count is already right after the step that removed them.
        Assert.Equal(4, world.BehaviourCount);
        journal.Clear();
        world.Step();
        Assert.Equal(new[] { "o0:update", "o2:update", "o3:update", "o5:update" }, journal.Where(e => e.EndsWith(":update")));
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_not_at_once()
    {
        var (world, journal) = NewWorld();
        var victim = new SceneObject("victim");
        victim.AddComponent(new Recorder { Journal = journal, Tag = "v" });
        // The killer is added ahead of the victim, so its removal request comes before the
        // victim's own update in that frame.
        var killer = new SceneObject("killer");
        killer.AddComponent(new Recorder { Journal = new Journal(), OnUpdate = _ => world.Remove(victim) });
        world.AddMany(new[] { killer, victim });

        world.Step();
        // the victim still got its update and late update in the frame it was removed
        Assert.Equal(new[] { "v:awake", "v:start", "v:update", "v:late", "v:removed" }, journal);
        Assert.True(victim.IsRemoved);
        Assert.Null(world.Find("victim"));
        world.Step();
        // The killer asks for the removal again on this step, yet nothing is added: no further
        // update and no second removed call.
        Assert.Equal(5, journal.Count);
    }

    [Fact]
    public void Delayed_removal_counts_game_clock_seconds()
    {
        var (world, _) = NewWorld();
        var o = world.CreateObject("o");
        world.Remove(o, 0.5f);
        world.Clock.Rate = 0;
        // 120 steps would be two seconds on a running clock, four times the delay, so only the
        // stopped clock can be holding the object.
        for (int i = 0; i < 120; i++) world.Step();
        Assert.False(o.IsRemoved); // a stopped clock holds it
        world.Clock.Rate = 1;
        // Half a second is 30 steps of 1/60 s. After 29 the object must still be there, and after
        // 31 it must be gone; which of the last two steps removes it is left open.
        for (int i = 0; i < 29; i++) world.Step();
        Assert.False(o.IsRemoved);
        world.Step(); world.Step();
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children()
    {
        var (world, journal) = NewWorld();
        var parent = world.CreateObject("parent");
        var child = new SceneObject("child");
        child.AddComponent(new Recorder { Journal = journal, Tag = "c" });
        // Attaching the child to a parent already in the world brings it in as well; it is never
        // added by itself.
        child.Transform.SetParent(parent.Transform);
        world.Step();
        world.Remove(parent);
        world.Step();
        Assert.True(child.IsRemoved);
        Assert.Contains("c:removed", journal);
    }

    [Fact]
    public void Find_by_name_skips_inactive_objects_and_tags_collect_in_tree_order()
    {
        var (world, _) = NewWorld();
        var root = world.CreateObject("root");
        var a = world.CreateObject("x", root); a.Tag = "Unit";
        var b = world.CreateObject("y", root); b.Tag = "Unit";
        var hidden = world.CreateObject("hidden", root); hidden.SetActive(false); hidden.Tag = "Unit";
        Assert.Same(a, world.Find("x"));
        Assert.Null(world.Find("hidden"));
        // The hidden object has the tag too, so this also shows that the tag search skips inactive
        // objects.
        Assert.Equal(new[] { a, b }, world.FindAllWithTag("Unit"));
    }

    /// <summary>
    /// Its methods are ordinary ones, neither overrides nor part of an interface, so SendMessage
    /// can only find them by name.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Hits;
        public string? Last;
        public void Ping() => Hits++;
        public void Say(string text) => Last = text;
    }

    [Fact]
    public void Named_messages_reach_every_behaviour_that_has_the_method()
    {
        var (world, _) = NewWorld();
        var o = world.CreateObject("o");
        var l1 = o.AddComponent<Listener>();
        var l2 = o.AddComponent<Listener>();
        o.SendMessage("Ping");
        o.SendMessage("Say", "hello");
        // A name that no behaviour has is ignored without an exception.
        o.SendMessage("NoSuchMethod");
        Assert.Equal(1, l1.Hits);
        Assert.Equal(1, l2.Hits);
        Assert.Equal("hello", l2.Last);
    }
}
