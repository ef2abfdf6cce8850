/*
 * Feeds the loader values and files that parse or open badly, or that break rules declared on the
 * component classes. CtRuled and CtNeedy declare those rules through attributes and a CheckContent
 * method, and the theories put JSON on one fixed object so that AssertOneError can expect the same
 * file, line and path each time. The later tests cover rules inside templates, lookups by name,
 * and files that are bad as bytes, by size or by kind. As in ErrorTests, the line breaks in the
 * JSON strings decide the expected line numbers.
 */
using System.Text;
using Hexhold.Engine.Content;

namespace Hexhold.Engine.Tests.Content;

/// <summary>A behaviour declaring the field rules the game uses, and a load check of its own.</summary>
public sealed class CtRuled : Behaviour, IContentChecked
{
    [NonNegative] public int hp;
    /// <summary>
    /// Both ends are allowed: 10 loads and 10.5 is refused.
    /// </summary>
    [InRange(0, 10)] public float speed;
    /// <summary>
    /// On an array the rule applies to the entries, and the error names the index: [3, -2] fails at
    /// prices[1].
    /// </summary>
    [NonNegative] public int[] prices = Array.Empty<int>();
    /// <summary>
    /// Length wants exactly four entries, and MustHave looks at them one by one; a null entry is
    /// refused as empty. Leaving the field out altogether is not an error, as the rows that do not
    /// set it show.
    /// </summary>
    [Length(4), MustHave(typeof(CtMarker))] public SceneObject[] table = Array.Empty<SceneObject>();
    /// <summary>
    /// May stay unset; the component is demanded once a reference is given.
    /// </summary>
    [MustHave(typeof(CtMarker))] public SceneObject? one;
    /// <summary>
    /// Content that leaves this out fails, so any test of another CtRuled field has to set it too.
    /// </summary>
    [MustSet] public SceneObject? needed;
    public bool wantsPartner;

    public void CheckContent(ContentChecks checks)
    {
        // A template has no scene around it to search, so the lookup is skipped there. The flag
        // keeps the check out of tests that are about other fields, since their scenes have no
        // "Partner".
        if (wantsPartner && !checks.InTemplate) checks.Require<CtMarker>("Partner", "it looks the partner up by name");
    }
}

/// <summary>Looks up "Hub" by name at run time.</summary>
[NeedsObject("Hub", typeof(CtMarker))]
public sealed class CtNeedy : Behaviour;

/// <summary>Hostile and careless content: every case is one clear error with its file, line, object and field.</summary>
public class HostileContentTests
{
    /// <summary>
    /// "marked" satisfies the MustHave rules above and "plain" does not, which gives the table rows
    /// a good and a bad entry.
    /// </summary>
    private const string Templates = """
        { "marked": { "components": [ { "type": "CtMarker" } ] },
          "plain": { "components": [ { "type": "CtProbe" } ] } }
        """;

    /// <summary>The scene puts <paramref name="props"/> on line 4, on the object Board/Piece (with a child "Child").</summary>
    private static string SceneWith(string props) => $$"""
        { "objects": [
          { "name": "Board", "children": [
            { "name": "Piece", "children": [ { "name": "Child" } ],
              {{props}} } ] } ] }
        """;

    /// <summary>
    /// Sets "needed" to ".", the object itself, so that MustSet is satisfied and the fields under
    /// test cause the one error.
    /// </summary>
    private static string Ruled(string fields) =>
        "\"components\": [ { \"type\": \"CtRuled\", \"needed\": \".\", " + fields + " } ]";

    /// <summary>
    /// The rows vary the CtRuled fields alone. The one with "./Child" resolves to an object that
    /// exists but has no components, so it fails the component rule and not the reference lookup.
    /// The load check in the last row reports the type name without a field, because the problem
    /// belongs to the whole component.
    /// </summary>
    [Theory]
    [InlineData("\"hp\": -1", "CtRuled.hp", "-1 is out of range: it must be 0 or more")]
    [InlineData("\"speed\": 10.5", "CtRuled.speed", "10.5 is out of range: it must be from 0 to 10")]
    [InlineData("\"prices\": [3, -2]", "CtRuled.prices[1]", "-2 is out of range")]
    [InlineData("\"table\": [\"@marked\", \"@marked\", \"@marked\"]", "CtRuled.table", "has 3 entries; it needs exactly 4")]
    [InlineData("\"table\": [\"@marked\", \"@marked\", null, \"@marked\"]", "CtRuled.table[2]", "is empty")]
    [InlineData("\"table\": [\"@plain\", \"@marked\", \"@marked\", \"@marked\"]", "CtRuled.table[0]", "template 'plain' has no CtMarker component (it has CtProbe)")]
    [InlineData("\"one\": \"./Child\"", "CtRuled.one", "'Board/Piece/Child' has no CtMarker component")]
    [InlineData("\"wantsPartner\": true", "CtRuled", "the scene has no object named 'Partner' with a CtMarker")]
    public void Field_rules_and_load_checks_name_the_field_and_the_problem(string fields, string field, string fragment) =>
        AssertOneError(SceneWith(Ruled(fields)), field, fragment);

    /// <summary>
    /// 1e400 is beyond a double (about 1.8e308), while 1e300 fits a double but not a float (about
    /// 3.4e38); speed therefore gets two different messages. A broken reference in "needed" is
    /// reported once, not also as unset. In the last row the hp error stands alone although
    /// "Partner" is absent too, so CheckContent's finding is not added to a field error.
    /// </summary>
    [Theory]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"speed\": 1e400 } ]", "CtProbe.speed", "1e400 is not a finite number")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"speed\": 1e300 } ]", "CtProbe.speed", "too large for a float")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"precise\": -1e999 } ]", "CtProbe.precise", "not a finite number")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"offset\": [0, 1e300, 0] } ]", "CtProbe.offset[1]", "1e300 is out of range: a vector part")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"size2\": [1e400, 0] } ]", "CtProbe.size2[0]", "out of range")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"turn\": [0, 1e300, 0] } ]", "CtProbe.turn[1]", "out of range")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"tint\": [1, 1e300, 0] } ]", "CtProbe.tint[1]", "a colour part is from 0 to 1, not 1e300")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"tint\": [1, -0.5, 0, 1] } ]", "CtProbe.tint[1]", "a colour part is from 0 to 1")]
    [InlineData("\"components\": [ { \"type\": \"CtProbe\", \"count\": 1e300 } ]", "CtProbe.count", "expected a whole number")]
    [InlineData("\"position\": [1e300, 0, 0]", "position[0]", "out of range")]
    [InlineData("\"rotation\": [0, 0, 1e400]", "rotation[2]", "out of range")]
    [InlineData("\"scale\": 1e300", "scale", "out of range")]
    [InlineData("\"components\": [ { \"type\": \"CtRuled\" } ]", "CtRuled.needed", "must be set")]
    [InlineData("\"components\": [ { \"type\": \"CtRuled\", \"needed\": \"./Nope\" } ]", "CtRuled.needed", "no object 'Nope'")]
    [InlineData("\"components\": [ { \"type\": \"CtRuled\", \"needed\": \".\", \"hp\": -1, \"wantsPartner\": true } ]", "CtRuled.hp", "out of range")]
    public void Numbers_past_their_range_are_refused_by_field(string props, string field, string fragment) =>
        AssertOneError(SceneWith(props), field, fragment);

    private static void AssertOneError(string scene, string field, string fragment)
    {
        using var c = new ContentFolder("S").Templates("t", Templates).Write("scenes/S.json", scene);
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal(("scenes/S.json", 4, "Board/Piece", field), (e.File, e.Line, e.ObjectPath, e.Field));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Values_inside_their_ranges_load()
    {
        // The accepted side of the rules: hp 0 and speed 10 sit exactly on their limits, the table
        // has its four entries, and a root named "Partner" with a CtMarker satisfies the load
        // check.
        using var c = new ContentFolder("S").Templates("t", Templates)
            .Scene("S", """
                [ { "name": "Partner", "components": [ { "type": "CtMarker" } ] },
                  { "name": "P", "components": [ { "type": "CtRuled", "needed": ".", "hp": 0, "speed": 10, "prices": [0, 5],
                    "table": ["@marked", "@marked", "@marked", "@marked"], "one": "@marked", "wantsPartner": true } ] } ]
                """);
        var roots = c.Open().CreateScene("S");
        // Index 1, because "Partner" is the first root in the file.
        var ruled = roots[1].GetComponent<CtRuled>()!;
        Assert.Equal(4, ruled.table.Length);
        Assert.Equal(10f, ruled.speed);
    }

    [Fact]
    public void A_rule_broken_in_a_template_is_an_error_of_that_template_file()
    {
        // The scene merely makes an instance of the template, yet the error must point to the
        // template file, where the value has to be corrected.
        using var c = new ContentFolder("S")
            .Templates("t", """
                { "bad": { "components": [ { "type": "CtRuled", "needed": ".", "hp": -5 } ] } }
                """)
            .Scene("S", """[ { "instance": "bad" } ]""");
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal(("templates/t.json", 1, "CtRuled.hp"), (e.File, e.Line, e.Field));
        Assert.Contains("-5 is out of range", e.Message);
    }

    [Fact]
    public void A_behaviour_that_looks_an_object_up_by_name_needs_it_in_its_scene_not_in_its_template()
    {
        // Both scenes use the same template without a "Hub". S has none anywhere and fails; T has
        // one as a separate root, listed after the instance, so order in the file does not matter.
        using var c = new ContentFolder("S", "T")
            .Templates("t", """{ "needy": { "components": [ { "type": "CtNeedy" } ] } }""")
            .Scene("S", """[ { "name": "A", "children": [ { "instance": "needy" } ] } ]""")
            .Scene("T", """[ { "instance": "needy" }, { "name": "Hub", "components": [ { "type": "CtMarker" } ] } ]""");
        var lib = c.Open();
        var ex = Assert.Throws<ContentException>(() => lib.CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        // The instance has no name of its own and takes the template id, which gives the path
        // A/needy.
        Assert.Equal(("scenes/S.json", "A/needy", "CtNeedy"), (e.File, e.ObjectPath, e.Field));
        Assert.Equal("the scene has no object named 'Hub' with a CtMarker (CtNeedy looks it up by name)", e.Message);
        // The same library still creates T after S has failed.
        Assert.Equal(2, lib.CreateScene("T").Count);
    }

    [Theory]
    [InlineData("scenes/S.json")]
    [InlineData("templates/t.json")]
    public void Invalid_utf8_is_refused_with_file_and_line(string file)
    {
        // Valid files come first, so that the one overwritten below is the sole broken file.
        using var c = new ContentFolder("S").Scene("S", "[]").Templates("t", "{}");
        var text = file.StartsWith("scenes")
            ? "{ \"objects\": [\n  { \"name\": \"A\" },\n  { \"name\": \"B\x01\" } ] }"
            : "{ \"templates\": {\n\n \"a\": { \"name\": \"x\x01\" } } }";
        var bytes = Encoding.UTF8.GetBytes(text);
        bytes[Array.IndexOf(bytes, (byte)1)] = 0xC3; // starts a two-byte sequence that the next byte does not continue
        // Written as raw bytes, because encoding a string as UTF-8 could not produce the invalid
        // sequence.
        File.WriteAllBytes(Path.Combine(c.Dir, file), bytes);
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal((file, 3), (e.File, e.Line));
        Assert.Contains("not valid UTF-8 (byte 0xC3", e.Message);
    }

    [Fact]
    public void A_content_file_past_the_size_limit_is_refused_unread()
    {
        using var c = new ContentFolder("S").Scene("S", "[]");
        // One byte past the limit, the smallest size that must be refused.
        SpecialFiles.MakeSparse(Path.Combine(c.Dir, "scenes", "S.json"), ContentLibrary.MaxFileBytes + 1);
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        Assert.Equal("scenes/S.json", Assert.Single(ex.Errors).File);
        Assert.Contains("larger than the limit of 16 MiB", ex.Message);
    }

    [Theory]
    [InlineData("scenes/S.json")]
    [InlineData("templates/t.json")]
    public void A_named_pipe_as_a_scene_or_template_file_is_refused_without_blocking(string file)
    {
        using var c = new ContentFolder("S").Scene("S", "[]");
        // Opening a pipe for reading normally waits until a writer appears. The test has no
        // timeout, so a loader that opened the file before checking its kind would hang here
        // instead of failing an assertion.
        SpecialFiles.MakeFifo(Path.Combine(c.Dir, file));
        var ex = Assert.Throws<ContentException>(() => c.Open().CreateScene("S"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal(file, e.File);
        Assert.Contains("it is a FIFO (named pipe), not a regular file", e.Message);
    }
}
