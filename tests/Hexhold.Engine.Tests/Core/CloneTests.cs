/*
 * Pins what World.Clone copies and what it leaves shared. MakeTemplate builds a small tree,
 * outside any world, whose root Wiring refers to its own children, to an object elsewhere and to
 * plain data. The tests clone it and look through the copy's Wiring to see where those references
 * now lead. The last test uses a bare object to check the pose a clone takes under a parent.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// Has one field for each shape of reference a clone must deal with: object, behaviour,
    /// transform, array, list, a link out of the tree, and plain values.
    /// </summary>
    private sealed class Wiring : Behaviour
    {
        public SceneObject? Part;
        public Wiring? Peer;
        public Transform? Pivot;
        public SceneObject[] Parts = Array.Empty<SceneObject>();
        public List<SceneObject> More = new();
        public SceneObject? Outside;
        public int[] Numbers = Array.Empty<int>();
    }

    /// <summary>
    /// Leaves two Wiring behaviours in the tree, on the root and on the gate; the behaviour count
    /// checked below depends on that.
    /// </summary>
    private static SceneObject MakeTemplate(SceneObject outside)
    {
        var root = new SceneObject("castle");
        var flag = new SceneObject("flag");
        flag.Transform.SetParent(root.Transform, keepWorld: false);
        flag.Transform.LocalPosition = new Vector3(0, 2, 0);
        var peerObj = new SceneObject("gate");
        peerObj.Transform.SetParent(root.Transform, keepWorld: false);
        var peer = peerObj.AddComponent<Wiring>();
        var w = root.AddComponent<Wiring>();
        w.Part = flag; w.Peer = peer; w.Pivot = flag.Transform;
        w.Parts = new[] { flag, peerObj }; w.More = new List<SceneObject> { flag };
        w.Outside = outside; w.Numbers = new[] { 1, 2, 3 };
        return root;
    }

    [Fact]
    public void A_cloned_templates_internal_references_point_into_the_clone()
    {
        var world = new World();
        var outside = world.CreateObject("GameManager");
        var template = MakeTemplate(outside);
        var copy = world.Clone(template, new Vector3(5, 0, 3), Quaternion.Identity);
        var w = copy.GetComponent<Wiring>()!;
        var flag = copy.FindChild("flag")!;
        var gate = copy.FindChild("gate")!;

        Assert.Same(flag, w.Part);
        Assert.Same(gate.GetComponent<Wiring>(), w.Peer);
        Assert.Same(flag.Transform, w.Pivot);
        Assert.Equal(new[] { flag, gate }, w.Parts);
        Assert.Same(flag, Assert.Single(w.More));
        Assert.Same(outside, w.Outside); // references outside the template stay
        // The root is placed at (5, 0, 3) unrotated and the flag keeps its local (0, 2, 0), which
        // adds up to (5, 2, 3).
        Assert.Equal(new Vector3(5, 2, 3), flag.Transform.Position);
    }

    [Fact]
    public void Clones_do_not_share_arrays_with_the_template_or_each_other()
    {
        var world = new World();
        var template = MakeTemplate(world.CreateObject("gm"));
        var a = world.Clone(template).GetComponent<Wiring>()!;
        var b = world.Clone(template).GetComponent<Wiring>()!;
        // Changes one clone only; a shared array or list would show the 99 or the emptied list in
        // b or the template.
        a.Numbers[0] = 99;
        a.More.Clear();
        Assert.Equal(1, b.Numbers[0]);
        Assert.Equal(1, template.GetComponent<Wiring>()!.Numbers[0]);
        Assert.Single(b.More);
    }

    [Fact]
    public void A_template_is_never_started_and_a_clone_starts_fresh()
    {
        var world = new World();
        var template = MakeTemplate(world.CreateObject("gm"));
        var copy = world.Clone(template);
        world.Step();
        Assert.Null(template.World);
        Assert.Same(world, copy.World);
        // Only the clone's two Wiring behaviours count; the template's two would make it four.
        Assert.Equal(2, world.BehaviourCount);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_the_templates_local_pose()
    {
        var world = new World();
        var parent = world.CreateObject("units");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new SceneObject("unit");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var copy = world.Clone(template, parent);
        Assert.Same(parent, copy.Parent);
        // The parent's 10 plus the template's local 1 gives 11, so the local pose is kept rather
        // than the world position.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
    }
}
