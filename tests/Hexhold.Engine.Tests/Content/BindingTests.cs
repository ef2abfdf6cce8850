/*
 * Verifies how scene and template JSON turns into live objects: values bound onto component
 * members, paths resolved to objects, templates shared between users. Each test writes its JSON
 * into a ContentFolder, opens that as a library, calls CreateScene and inspects the returned root
 * objects. Most of them look at CtProbe, a component whose members cover the types to be bound.
 * The using declaration disposes the folder when the test ends, also when an assert fails.
 */
using System.Numerics;
using Hexhold.Engine.Content;

namespace Hexhold.Engine.Tests.Content;

public class BindingTests
{
    /// <summary>
    /// Rotations are compared as angles in degrees, the form the JSON gives them in.
    /// </summary>
    private static Vector3 Euler(Quaternion q) => EulerMath.ToEuler(q);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Plain_values_bind_onto_fields_and_properties_by_name_and_type()
    {
        // Some values sit at the edge of their type: 9000000000 does not fit an int, whose maximum
        // is 2147483647, and 255 is the largest byte.
        using var c = new ContentFolder("S").Scene("S", """
        [ { "name": "Thing", "tag": "Hex", "layer": 8, "active": false,
            "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
            "components": [ { "type": "CtProbe",
              "count": 7, "speed": 1.5, "precise": 0.125, "big": 9000000000, "small": 255, "flag": true,
              "label": "没有足够的木材", "mood": "Angry", "sides": "Left|Right",
              "tint": "#FF000080", "size2": [3, 4], "offset": [1, 0, -1], "turn": [0, 45, 0],
              "numbers": [1, 2, 3], "names": ["a", "b"], "maybe": null,
              "row": { "name": "r", "n": 2 }, "rows": [ { "n": 1 }, { "n": 2 } ], "pair": { "a": 1, "b": 0.5 }, "pairDefault": { "a": 4 },
              "clip": "hit", "clipFull": { "Name": "win" },
              "prices": { "castle": 40, "tower": 60 }, "level": 3, "enabled": false } ] } ]
        """);
        var thing = Assert.Single(c.Open().CreateScene("S"));
        Assert.Equal(("Thing", "Hex", 8, false), (thing.Name, thing.Tag, thing.Layer, thing.ActiveSelf));
        Near(new Vector3(1, 2, 3), thing.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), Euler(thing.Transform.LocalRotation));
        // The single number 2 in the JSON is spread over all three axes.
        Near(new Vector3(2, 2, 2), thing.Transform.LocalScale);

        var p = thing.GetComponent<CtProbe>()!;
        Assert.Equal((7, 1.5f, 0.125, 9000000000L, (byte)255, true), (p.count, p.speed, p.precise, p.big, p.small, p.flag));
        Assert.Equal("没有足够的木材", p.label);
        // The text "Left|Right" is split at the bar and combined into one flags value.
        Assert.Equal((CtMood.Angry, CtSides.Left | CtSides.Right), (p.mood, p.sides));
        // Eight hex digits are red, green, blue, alpha: the last pair, 80, is 128, so alpha is
        // 128/255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.tint);
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 0, -1)), (p.size2, p.offset));
        Near(new Vector3(0, 45, 0), Euler(p.turn));
        Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
        Assert.Equal(new[] { "a", "b" }, p.names);
        Assert.Null(p.maybe);
        Assert.Equal(("r", 2), (p.row!.name, p.row.n));
        Assert.Equal(new[] { 1, 2 }, p.rows.Select(r => r.n));
        Assert.Equal((1, 0.5f), (p.pair.a, p.pair.b));
        Assert.Equal((4, 2f), (p.pairDefault.a, p.pairDefault.b)); // unset members keep their initial values
        Assert.Equal(("hit", 3f), (p.clip!.Name, p.clip.Length)); // a name alone goes through the name constructor
        // The object form sets members one by one and never gets the length of 3 that the name
        // alone gave above, so Length is 0.
        Assert.Equal(("win", 0f), (p.clipFull!.Name, p.clipFull.Length));
        Assert.Equal(60, p.prices["tower"]);
        Assert.Equal(3, p.Level); // case-insensitive when only one member matches
        Assert.False(p.Enabled);
    }

    /// <summary>
    /// Alpha is 1 when the JSON leaves it out, as with three floats or six hex digits; a fourth
    /// float sets it.
    /// </summary>
    [Theory]
    [InlineData("[0.25, 0.5, 1]", 0.25f, 0.5f, 1f, 1f)]
    [InlineData("[0, 0, 0, 0.5]", 0f, 0f, 0f, 0.5f)]
    [InlineData("\"#00FF00\"", 0f, 1f, 0f, 1f)]
    public void Colours_take_hex_text_or_float_arrays(string json, float r, float g, float b, float a)
    {
        // With two dollar signs only the doubled braces are filled in, so single braces stay plain
        // JSON.
        using var c = new ContentFolder("S").Scene("S", $$"""[ { "components": [ { "type": "CtProbe", "tint": {{json}} } ] } ]""");
        Assert.Equal(new Color(r, g, b, a), c.Open().CreateScene("S")[0].GetComponent<CtProbe>()!.tint);
    }

    [Fact]
    public void References_resolve_by_absolute_and_relative_path_to_objects_components_and_transforms()
    {
        // A leading slash starts at the scene's roots, "./" below the object that owns the
        // component, ".." at its parent, and "." is the object itself. HUD points at a cell that
        // comes later in the text, so references can be resolved only once the later objects
        // exist. A bare string works like a "ref" object where the member takes a reference.
        using var c = new ContentFolder("S").Scene("S", """
        [ { "name": "Canvas", "children": [
              { "name": "HUD", "components": [ { "type": "CtProbe",
                  "target": { "ref": "/Board/Cell" }, "other": { "ref": "./Button" }, "anchor": { "ref": "../Rail" },
                  "box": "/Board/Cell", "targets": [ "./Button", { "ref": "." }, null ] } ],
                "children": [ { "name": "Button", "components": [ { "type": "CtProbe", "other": { "ref": ".." } } ] } ] },
              { "name": "Rail" } ] },
          { "name": "Board", "children": [ { "name": "Cell", "components": [ { "type": "BoxCollider", "Size": [1, 2, 1] } ] } ] } ]
        """);
        var roots = c.Open().CreateScene("S");
        var hud = roots[0].FindChild("HUD")!;
        var button = hud.FindChild("Button")!;
        var cell = roots[1].FindChild("Cell")!;
        var p = hud.GetComponent<CtProbe>()!;
        // The member's type decides what a path yields: "/Board/Cell" gives the object for target
        // but its BoxCollider for box, and "../Rail" gives a Transform for anchor.
        Assert.Same(cell, p.target);
        Assert.Same(button.GetComponent<CtProbe>(), p.other);
        Assert.Same(roots[0].FindChild("Rail")!.Transform, p.anchor);
        Assert.Same(cell.GetComponent<BoxCollider>(), p.box);
        Assert.Equal(new Vector3(1, 2, 1), p.box!.Size);
        // A null entry keeps its place in the list instead of being dropped.
        Assert.Equal(new SceneObject?[] { button, hud, null }, p.targets);
        Assert.Same(p, button.GetComponent<CtProbe>()!.other);
    }

    [Fact]
    public void Template_references_give_the_shared_template_object_or_its_component()
    {
        using var c = new ContentFolder("S")
            .Templates("units", """
            { "unit": { "components": [ { "type": "CtProbe", "count": 5, "prefab": "@flag", "target": { "ref": "./Head" }, "anchor": "/unit/Head" } ],
                        "children": [ { "name": "Head" } ] },
              "flag": { "name": "Banner", "components": [ { "type": "CtProbe", "prefab": { "template": "unit" } } ] } }
            """)
            .Scene("S", """[ { "components": [ { "type": "CtProbe", "prefab": { "template": "unit" }, "prefabProbe": "@unit" } ] } ]""");
        var lib = c.Open();
        var p = lib.CreateScene("S")[0].GetComponent<CtProbe>()!;
        var unit = lib.GetTemplate("unit");
        Assert.Same(unit, p.prefab);
        Assert.Same(unit.GetComponent<CtProbe>(), p.prefabProbe);
        // Scene objects refer to the template itself, not to a copy, yet it belongs to no world.
        Assert.Null(unit.World);
        Assert.Equal("unit", unit.Name); // a template without a name is named by its id
        Assert.Equal("unit", unit.TemplateId);

        // Templates refer to each other (even in a loop) and to their own inner objects.
        var flag = lib.GetTemplate("flag");
        Assert.Same(flag, unit.GetComponent<CtProbe>()!.prefab);
        Assert.Same(unit, flag.GetComponent<CtProbe>()!.prefab);
        Assert.Same(unit.FindChild("Head"), unit.GetComponent<CtProbe>()!.target);
        Assert.Same(unit.FindChild("Head")!.Transform, unit.GetComponent<CtProbe>()!.anchor);
    }

    [Fact]
    public void Each_scene_load_builds_fresh_objects_while_templates_stay_shared()
    {
        using var c = new ContentFolder("S")
            .Templates("t", """{ "cell": { "components": [ { "type": "CtProbe" } ] } }""")
            .Scene("S", """[ { "name": "A", "components": [ { "type": "CtProbe", "prefab": "@cell", "numbers": [1] } ] } ]""");
        var lib = c.Open();
        var first = lib.CreateScene("S")[0];
        var second = lib.CreateScene("S")[0];
        Assert.NotSame(first, second);
        // Lists must be new for each load too, or a change made in one loaded scene would show up
        // in the next.
        Assert.NotSame(first.GetComponent<CtProbe>()!.numbers, second.GetComponent<CtProbe>()!.numbers);
        // Both loads hold the same template instance, so a change to it is seen from both.
        Assert.Same(first.GetComponent<CtProbe>()!.prefab, second.GetComponent<CtProbe>()!.prefab);
        Assert.Same(lib.GetTemplate("cell"), lib.GetTemplate("cell"));
    }

    [Fact]
    public void A_full_class_name_settles_two_component_classes_with_one_simple_name()
    {
        // Reflection writes a nested class as Outer+Inner; the JSON uses a dot there, as in
        // Outer.Inner.
        var full = typeof(CtNamespaceA.CtTwin).FullName!.Replace('+', '.');
        using var c = new ContentFolder("S").Scene("S", $$"""[ { "components": [ { "type": "{{full}}" } ] } ]""");
        // IsType accepts this exact class only, so a class that merely shares the simple name
        // fails.
        Assert.IsType<CtNamespaceA.CtTwin>(Assert.Single(c.Open().CreateScene("S")[0].Components));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed()
    {
        // The root here is an object with an "objects" list, where the other tests write a bare
        // array; the loader takes both.
        using var c = new ContentFolder("S").Write("scenes/S.json", """
        // the level's objects
        { "objects": [ { "name": "A", /* inline */ "tag": "Hex", }, ], }
        """);
        Assert.Equal("Hex", c.Open().CreateScene("S")[0].Tag);
    }
}
