/*
 * Checks how templates become scene objects: what an instance inherits, what it may override, and
 * where references inside the copy point. The tests open a ContentFolder as a library, create a
 * scene from it and inspect the objects; two of them go on to a World, to clone objects and to
 * switch scenes. The recurring rule is that a reference within a template must lead to the
 * matching object in the same copy, while the template itself stays unchanged.
 */
using System.Numerics;
using Hexhold.Engine.Content;

namespace Hexhold.Engine.Tests.Content;

public class InstancingTests
{
    /// <summary>
    /// "cell" has two CtProbes, so overrides must be matched by position, and it refers both to its
    /// child and to itself. "tower" builds on "cell" and changes one label.
    /// </summary>
    private const string CellTemplates = """
    { "cell": { "tag": "Hex", "layer": 8, "scale": [1, 0.2, 1],
                "components": [ { "type": "CtProbe", "count": 1, "label": "plain", "target": { "ref": "./Flag" },
                                  "other": { "ref": "./Flag" }, "targets": [ "./Flag", "." ] },
                                { "type": "CtProbe", "count": 2 },
                                { "type": "HexCollider", "Height": 0.2 } ],
                "children": [ { "name": "Flag", "position": [0, 1, 0], "components": [ { "type": "CtProbe", "label": "flag" } ] } ] },
      "tower": { "instance": "cell", "components": [ { "type": "CtProbe", "label": "tower" } ] } }
    """;

    [Fact]
    public void Instances_copy_the_template_and_apply_their_overrides()
    {
        // c0 overrides just its name and placement, c1 also components and children, and t0 uses
        // the variant. The id is accepted with or without "@".
        using var c = new ContentFolder("S").Templates("cells", CellTemplates).Scene("S", """
        [ { "name": "Players", "children": [ { "name": "P1" } ] },
          { "name": "HEX", "children": [
              { "instance": "cell", "name": "c0", "position": [1, 0, 2], "rotation": [0, 30, 0] },
              { "instance": "@cell", "name": "c1", "active": false,
                "components": [ { "type": "CtProbe", "label": "mine", "prefab": { "ref": "/Players/P1" } },
                                { "type": "CtProbe", "count": 20 },
                                { "type": "CtMarker", "note": "added" } ],
                "children": [ { "name": "Flag", "position": [0, 3, 0] }, { "name": "Extra" } ] },
              { "instance": "tower", "name": "t0" } ] } ]
        """);
        var lib = c.Open();
        var roots = lib.CreateScene("S");
        var hex = roots[1];
        var c0 = hex.FindChild("c0")!;
        var c1 = hex.FindChild("c1")!;

        Assert.Equal(("Hex", 8, "cell"), (c0.Tag, c0.Layer, c0.TemplateId));
        // The position comes from the instance, while the scale on the next line is still the
        // template's.
        Assert.Equal(new Vector3(1, 0, 2), c0.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 0.2f, 1), c0.Transform.LocalScale);
        // Compared to three decimals, since the angle passes through a quaternion and back.
        Assert.Equal(30, EulerMath.ToEuler(c0.Transform.LocalRotation).Y, 3);
        Assert.Equal(new[] { 1, 2 }, c0.GetComponents<CtProbe>().Select(p => p.count));

        // The n-th override of a type lands on the n-th component of that type; unknown types are added.
        var probes = c1.GetComponents<CtProbe>();
        // Overriding works per field: the label is replaced, and count keeps the template's 1.
        Assert.Equal(("mine", 1), (probes[0].label, probes[0].count));
        // A path starting with "/" is resolved from the scene's roots, so it leads out of the
        // instance.
        Assert.Same(roots[0].FindChild("P1"), probes[0].prefab);
        Assert.Equal(20, probes[1].count);
        Assert.Equal("added", c1.GetComponent<CtMarker>()!.note);
        Assert.False(c1.ActiveSelf);
        // A child entry named like a template child overrides it; other entries add children.
        Assert.Equal(new[] { "Flag", "Extra" }, c1.Transform.Children.Select(t => t.Object.Name));
        Assert.Equal(new Vector3(0, 3, 0), c1.FindChild("Flag")!.Transform.LocalPosition);
        // The child entry in the scene sets just a position, so the template's component on Flag
        // survives.
        Assert.Equal("flag", c1.FindChild("Flag")!.GetComponent<CtProbe>()!.label);

        // Template-internal references point into each copy.
        Assert.Same(c1.FindChild("Flag"), probes[0].target);
        Assert.Same(c1.FindChild("Flag")!.GetComponent<CtProbe>(), probes[0].other);
        // "./Flag" and "." become this copy's child and the copy itself, in the order written.
        Assert.Equal(new[] { c1.FindChild("Flag"), c1 }, probes[0].targets);

        // A template may itself be a variant of another.
        var t0 = hex.FindChild("t0")!;
        // The id is that of the variant, not of the "cell" it is built on.
        Assert.Equal(("tower", "tower"), (t0.TemplateId, t0.GetComponent<CtProbe>()!.label));
        Assert.Equal("tower", lib.GetTemplate("tower").Name);
        Assert.Same(t0.FindChild("Flag"), t0.GetComponent<CtProbe>()!.target);

        // Overrides never leak into the shared template.
        var cell = lib.GetTemplate("cell");
        Assert.Equal("plain", cell.GetComponent<CtProbe>()!.label);
        Assert.Equal(new Vector3(0, 1, 0), cell.FindChild("Flag")!.Transform.LocalPosition);
        // c1 gained a child "Extra" and a CtMarker; neither may show up here.
        Assert.Single(cell.Transform.Children);
        Assert.Null(cell.GetComponent<CtMarker>());
    }

    [Fact]
    public void Cloning_an_instance_or_a_template_keeps_internal_references_inside_the_clone()
    {
        // "prefab" refers to the template itself and "target" to an object in the scene, so the
        // test can clone from both kinds of source.
        using var c = new ContentFolder("S").Templates("cells", CellTemplates)
            .Scene("S", """[ { "instance": "cell", "name": "c0" }, { "name": "GameManager", "components": [ { "type": "CtProbe", "prefab": "@cell", "target": "/c0" } ] } ]""");
        var lib = c.Open();
        var world = new World();
        world.AddMany(lib.CreateScene("S"));
        var c0 = world.Find("c0")!;

        var copy = world.Clone(c0, new Vector3(5, 0, 5), Quaternion.Identity);
        Assert.Same(copy.FindChild("Flag"), copy.GetComponent<CtProbe>()!.target);
        // Had the clone copied the reference as it was, it would still point at c0's Flag.
        Assert.NotSame(c0.FindChild("Flag"), copy.GetComponent<CtProbe>()!.target);

        var prefab = world.Find("GameManager")!.GetComponent<CtProbe>()!.prefab!;
        var spawned = world.Clone(prefab, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("cell", spawned.TemplateId);
        Assert.Same(spawned.FindChild("Flag"), spawned.GetComponent<CtProbe>()!.target);
        Assert.Same(world, spawned.World);
        // The template stays outside the world; cloning places the copy there and not its source.
        Assert.Null(prefab.World);
    }

    [Fact]
    public void A_scene_loads_through_the_scene_manager_and_keeps_marked_roots_across_loads()
    {
        using var c = new ContentFolder("A", "B")
            .Scene("A", """[ { "name": "Analytics", "keepAcrossLoads": true }, { "name": "Level" } ]""")
            .Scene("B", """[ { "name": "Menu", "components": [ { "type": "CtProbe" } ] } ]""");
        var world = new World();
        world.Scenes.Source = c.Open();
        world.Scenes.LoadNow("A");
        // The index counts from 0 in the build list, so 1 is "B". The test steps the world before
        // it expects the switch.
        world.Scenes.Load(1);
        world.Step();
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        // "Level" goes with scene A, while "Analytics" is kept by its keepAcrossLoads mark and
        // comes before the new root.
        Assert.Equal(new[] { "Analytics", "Menu" }, world.Roots.Select(r => r.Name));
        world.Step();
        Assert.True(world.Find("Menu")!.GetComponent<CtProbe>()!.Started);
    }

    [Fact]
    public void Hundreds_of_instances_share_one_parsed_template()
    {
        // Lays the cells out 30 to a row: i = 599 gives x = 599 % 30 = 29 and z = 599 / 30 = 19 by
        // integer division, the position expected below.
        var cells = string.Join(",\n", Enumerable.Range(0, 600).Select(i => $$"""{ "instance": "cell", "name": "c{{i}}", "position": [{{i % 30}}, 0, {{i / 30}}] }"""));
        using var c = new ContentFolder("S").Templates("cells", CellTemplates).Scene("S", $$"""[ { "name": "HEX", "children": [ {{cells}} ] } ]""");
        var lib = c.Open();
        var hex = lib.CreateScene("S")[0];
        Assert.Equal(600, hex.Transform.ChildCount);
        var last = hex.FindChild("c599")!;
        Assert.Equal(new Vector3(29, 0, 19), last.Transform.LocalPosition);
        // Even the last of the 600 copies must refer to its own Flag and not to one shared with
        // the others.
        Assert.Same(last.FindChild("Flag"), last.GetComponent<CtProbe>()!.target);
    }
}
