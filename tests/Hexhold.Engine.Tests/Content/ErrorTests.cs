/*
 * Loads broken content and checks that the ContentException says where the mistake is and what it
 * is. Each test writes a ContentFolder, opens it and usually asks for scene "S"; folder and build
 * list faults already surface while the library is being opened, other faults when a scene or
 * template is requested. Assertions compare the structured fields of the errors (file, line,
 * object path, field) exactly, but the message text by fragment. Expected line numbers depend on
 * the line breaks inside the JSON strings, so reformatting those strings changes the results.
 */
using Hexhold.Engine.Content;

namespace Hexhold.Engine.Tests.Content;

public class ErrorTests
{
    private const string Templates = """{ "cell": { "components": [ { "type": "CtProbe" } ] } }""";

    /// <summary>A scene whose line 5 holds <paramref name="props"/> on the object Canvas/HUD/b_play.</summary>
    private static string SceneWith(string props) => $$"""
        { "objects": [
          { "name": "Canvas", "children": [
            { "name": "HUD", "children": [
              { "name": "b_play", "children": [ { "name": "Child" } ],
                {{props}} } ] } ] } ] }
        """;

    /// <summary>
    /// Each row gives the JSON placed on the object, the field the error must name and a piece of
    /// its message. A row may hold one mistake, because the test demands a single error. Several
    /// rows sit just past a limit: 300 does not fit a byte (at most 255), layer 32 follows the last
    /// valid layer 31, and "#12345" has five digits. From Canvas/HUD/b_play two ".." steps reach
    /// the root object Canvas, so four climb past it.
    /// </summary>
    [Theory]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"cout\": 1 } ]", "CtProbe.cout", "no field 'cout' (did you mean 'count'")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"ReadOnlyLevel\": 1 } ]", "CtProbe.ReadOnlyLevel", "no field")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"count\": \"three\" } ]", "CtProbe.count", "expected a whole number (int), not the string \"three\"")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"count\": 2.5 } ]", "CtProbe.count", "expected a whole number")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"small\": 300 } ]", "CtProbe.small", "out of range")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"flag\": 1 } ]", "CtProbe.flag", "expected true or false")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"speed\": null } ]", "CtProbe.speed", "not null")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"mood\": \"Happy\" } ]", "CtProbe.mood", "expected one of Calm, Angry")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"tint\": \"#12345\" } ]", "CtProbe.tint", "expected a colour")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"offset\": [1, 2] } ]", "CtProbe.offset", "expected [x, y, z], not an array of 2 numbers")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"numbers\": [1, \"x\"] } ]", "CtProbe.numbers[1]", "expected a whole number")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"row\": { \"nme\": \"x\" } } ]", "CtProbe.row.nme", "no field 'nme' (did you mean 'name'")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"target\": { \"ref\": \"/Canvas/HUD/Nope\" } } ]", "CtProbe.target", "no object 'Nope' under 'Canvas/HUD'")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"target\": { \"ref\": \"/Board\" } } ]", "CtProbe.target", "no root object 'Board'")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"target\": { \"ref\": \"../../../..\" } } ]", "CtProbe.target", "climbs above the root")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"target\": \"Canvas/HUD\" } ]", "CtProbe.target", "expected a reference to SceneObject")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"box\": { \"ref\": \"./Child\" } } ]", "CtProbe.box", "'./Child' has no BoxCollider component (it has no components)")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"prefab\": \"@cel\" } ]", "CtProbe.prefab", "unknown template 'cel' (did you mean 'cell'")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"other\": { \"template\": \"cell\" }, \"box\": \"@cell\" } ]", "CtProbe.box", "template 'cell' has no BoxCollider")]
    [InlineData("\"components\": [ { \"type\": \"CtProbee\" } ]", "type", "unknown component type 'CtProbee' (did you mean 'CtProbe'")]
    [InlineData("\"components\": [ { \"type\": \"CtTwin\" } ]", "type", "component type 'CtTwin' is ambiguous")]
    [InlineData("\"components\": [ { \"type\": \"Collider\" } ]", "type", "is abstract")]
    [InlineData("\"components\": [ { \"count\": 1 } ]", "components", "a component needs a \"type\"")]
    [InlineData("\"instance\": \"ghost\"", "instance", "unknown template 'ghost'")]
    [InlineData("\"nmae\": \"x\"", "nmae", "unknown object key (did you mean 'name'")]
    [InlineData("\"layer\": 32", "layer", "a layer is 0 to 31")]
    [InlineData("\"position\": [0, 0]", "position", "expected [x, y, z]")]
    [InlineData("\"keepAcrossLoads\": true", "keepAcrossLoads", "only a scene's root objects")]
    [InlineData("\"components\": [ 5 ]", "components", "a component must be a JSON object with a \"type\", not the number 5")]
    public void Each_error_names_the_file_line_object_path_and_field(string props, string field, string fragment)
    {
        // The scene goes through Write and not Scene, because SceneWith already supplies the outer
        // "objects" wrapper.
        using var c = new ContentFolder("S").Templates("t", Templates).Write("scenes/S.json", SceneWith(props));
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        // Comparing one tuple shows all four values together when a row fails. The path is that of
        // the object carrying the props, even when a bad reference points elsewhere.
        Assert.Equal(("scenes/S.json", 5, "Canvas/HUD/b_play", field), (e.File, e.Line, e.ObjectPath, e.Field));
        Assert.Contains(fragment, e.Message);
        // The exception's own text must also carry file, line and path, so that a log holding
        // nothing but the message is still enough to find the place.
        Assert.Contains("scenes/S.json:5: Canvas/HUD/b_play", ex.Message);
    }

    [Fact]
    public void All_errors_of_a_scene_and_its_templates_come_in_one_exception()
    {
        // Four independent mistakes: a string for speed in the template, a boolean for count, an
        // unknown type, and a reference to a root object "/D" that the scene does not have. None
        // of them may hide another.
        using var c = new ContentFolder("S")
            .Templates("t", """
            { "cell": {
                "components": [ { "type": "CtProbe", "speed": "fast" } ] } }
            """)
            .Write("scenes/S.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "CtProbe", "count": true } ] },
              { "name": "B", "components": [ { "type": "Nope" } ] },
              { "instance": "cell", "name": "C", "components": [ { "type": "CtProbe", "target": { "ref": "/D" } } ] } ] }
            """);
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        // Scene errors come first in line order, then the template's. The speed error is listed
        // once, under the template file and id, although object C is an instance of that template.
        Assert.Equal(
            new[] { "scenes/S.json:2 A CtProbe.count", "scenes/S.json:3 B type", "scenes/S.json:4 C CtProbe.target", "templates/t.json:2 cell CtProbe.speed" },
            ex.Errors.Select(e => $"{e.File}:{e.Line} {e.ObjectPath} {e.Field}"));
        Assert.StartsWith("4 content errors:", ex.Message);
    }

    [Fact]
    public void A_template_id_defined_twice_is_an_error_naming_both_files()
    {
        using var c = new ContentFolder("S")
            .Templates("a", """{ "cell": {} }""")
            .Write("templates/more/b.json", "{ \"templates\": {\n  \"cell\": {} } }")
            .Scene("S", "[]");
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        // The later file, more/b.json, gets the error, and its message points back to a.json,
        // where the id was first defined.
        Assert.Equal(("templates/more/b.json", 2, "cell"), (e.File, e.Line, e.Field));
        Assert.Contains("templates/a.json", e.Message);
    }

    [Theory]
    [InlineData("scenes/S.json", "{ \"objects\": [\n  { \"name\": \"A\" \"tag\": \"x\" } ] }", 2, "malformed JSON")]
    [InlineData("scenes/S.json", "{ \"objects\": [], \"extra\": 1 }", 1, "unknown key")]
    [InlineData("scenes/S.json", "[ { \"name\": \"A\" } ]", 1, "must hold a JSON object {\"objects\": [...]}")]
    [InlineData("scenes/S.json", "{ \"objects\": [\n  { \"name\": \"A\", \"name\": \"B\" } ] }", 2, "appears twice")]
    [InlineData("scenes/S.json", "", 1, "empty")]
    [InlineData("templates/t.json", "{ \"templates\": {\n \"a\": { ] } }", 2, "malformed JSON")]
    [InlineData("templates/t.json", "{ \"templates\": [] }", 1, "expected an object")]
    public void Broken_files_are_reported_with_their_line(string file, string text, int line, string fragment)
    {
        // A valid empty scene is written first. Rows about scenes/S.json overwrite it; rows about
        // templates/t.json keep it, so the template file is the sole source of errors.
        using var c = new ContentFolder("S").Scene("S", "[]").Write(file, text);
        // Open and CreateScene are both inside the lambda, so the test does not depend on which of
        // them throws.
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal((file, line), (e.File, e.Line));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_template_that_contains_a_copy_of_itself_is_an_error()
    {
        // Neither template names itself; the loop runs through both, a to b and back to a.
        // Expanding it would never end, so the load has to detect it.
        using var c = new ContentFolder("S")
            .Templates("t", """{ "a": { "children": [ { "instance": "b" } ] }, "b": { "children": [ { "instance": "a" } ] } }""")
            .Scene("S", """[ { "instance": "a" } ]""");
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        // Looks for one matching error and does not demand a single one, so further errors about
        // the same loop are allowed.
        Assert.Contains(ex.Errors, e => e.Message.Contains("template 'a' contains a copy of itself (a -> b -> a)"));
    }

    [Fact]
    public void A_missing_folder_build_list_or_scene_is_named_clearly()
    {
        var missing = Path.Combine(Path.GetTempPath(), "hexhold-no-such-" + Guid.NewGuid().ToString("N"));
        // The constructor itself refuses the folder, before any scene is asked for.
        var ex = Assert.Throws<ContentException>(() => new ContentLibrary(missing, Array.Empty<System.Reflection.Assembly>()));
        Assert.Contains($"the content folder '{missing}' does not exist", ex.Message);

        using var c = new ContentFolder("Menu", "Later").Scene("Menu", "[]");
        // The ContentFolder constructor wrote this file, so it has to be deleted to get a folder
        // without a build list.
        File.Delete(Path.Combine(c.Dir, "scenes", "build.json"));
        ex = Assert.Throws<ContentException>(() => c.Open());
        Assert.Contains(Path.Combine(c.Dir, "scenes", "build.json"), ex.Message);

        c.Write("scenes/build.json", """{ "scenes": ["Menu", "Later"] }""");
        // Opening succeeds although "Later" has no scene file: a listed scene's file is first
        // demanded when that scene is created. BuildList keeps the order of the JSON array.
        var lib = c.Open();
        Assert.Equal(new[] { "Menu", "Later" }, lib.BuildList);
        // "Menus" is one letter away from "Menu", close enough for a suggestion.
        ex = Assert.Throws<ContentException>(() => lib.CreateScene("Menus"));
        Assert.Contains("scene 'Menus' is not in the build list", ex.Message);
        Assert.Contains("did you mean 'Menu'", ex.Message);
        // Unlike "Menus", this scene is in the build list, so the message is about its absent file
        // and gives the full path.
        ex = Assert.Throws<ContentException>(() => lib.CreateScene("Later"));
        Assert.Contains(Path.Combine(c.Dir, "scenes", "Later.json") + "' does not exist", ex.Message);
        ex = Assert.Throws<ContentException>(() => lib.GetTemplate("nope"));
        Assert.Contains("unknown template 'nope'", ex.Message);
    }

    /// <summary>
    /// The refused lists hold a repeated name, a name containing a path, a string in place of the
    /// array, and a key other than "scenes".
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": ["A", "A"] }""", "listed twice")]
    [InlineData("""{ "scenes": ["A", "../x"] }""", "plain file name")]
    [InlineData("""{ "scenes": "A" }""", "expected an array")]
    [InlineData("""{ "levels": [] }""", "unknown key")]
    public void A_broken_build_list_is_refused(string json, string fragment)
    {
        // The constructor first writes a valid empty list, which Write then replaces. Just opening
        // the library must throw; no scene is requested.
        using var c = new ContentFolder().Write("scenes/build.json", json);
        var ex = Assert.Throws<ContentException>(() => c.Open());
        Assert.Contains(fragment, ex.Message);
        Assert.Contains("scenes/build.json", ex.Message);
    }
}
