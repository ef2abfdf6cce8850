/*
 * Pins the script language by parsing short texts and comparing the resulting events, header or
 * errors. Good input is checked field by field, including which field of ScriptEvent each kind
 * fills. Bad input must yield a ScriptException with one error per bad line, each starting with
 * the source name and line number. A round trip ties the writers, ToHeaderLine and ToScriptLine,
 * to Script.Parse, so a change to the syntax on one side has to be matched on the other.
 */
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Scripting;

public class ScriptParseTests
{
    [Fact]
    public void Every_event_kind_parses_with_comments_and_blank_lines()
    {
        const string text = """
            # a scripted opening

            at 0.5  widget b_play          # press the button
            at 1.0  start
            at 2.0  tap-world 3.5 4
            at 2.5  press 640 360
            at 2.6  move 700 360
            at 2.7  release 700 360
            at 2.8  tap 10 20
            at 3.0  wheel -2
            at 3.2  key Escape
            at 3.4  type hello world       # trailing comment
            at 3.5  type "a # b \"q\""
            at 0    scene 1
            at 4    screen 1024 600
            at 4.5  speed 3
            """;
        var s = Script.Parse(text, "t.script");
        Assert.Null(s.Header);
        // Kinds with one number, Wheel and Speed, carry it in X and leave Y at 0. Names, typed
        // text and the scene go into Text, so scene 1 is the string "1". Unused fields must be 0
        // or empty, not null.
        var expected = new (int line, double time, ScriptEventKind kind, float x, float y, string text)[]
        {
            (3, 0.5, ScriptEventKind.Widget, 0, 0, "b_play"),
            (4, 1.0, ScriptEventKind.Command, 0, 0, "start"),
            (5, 2.0, ScriptEventKind.TapWorld, 3.5f, 4, ""),
            (6, 2.5, ScriptEventKind.Press, 640, 360, ""),
            (7, 2.6, ScriptEventKind.Move, 700, 360, ""),
            (8, 2.7, ScriptEventKind.Release, 700, 360, ""),
            (9, 2.8, ScriptEventKind.Tap, 10, 20, ""),
            (10, 3.0, ScriptEventKind.Wheel, -2, 0, ""),
            (11, 3.2, ScriptEventKind.Key, 0, 0, "Escape"),
            (12, 3.4, ScriptEventKind.Type, 0, 0, "hello world"),
            (13, 3.5, ScriptEventKind.Type, 0, 0, "a # b \"q\""),
            (14, 0, ScriptEventKind.Scene, 0, 0, "1"),
            (15, 4, ScriptEventKind.Screen, 1024, 600, ""),
            (16, 4.5, ScriptEventKind.Speed, 3, 0, ""),
        };
        // The count is compared first, so the loop cannot index past the parsed events and an
        // extra event does not go unnoticed.
        Assert.Equal(expected.Length, s.Events.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var e = s.Events[i];
            Assert.Equal(expected[i], (e.Line, e.Time, e.Kind, e.X, e.Y, e.Text));
        }
    }

    /// <summary>
    /// Each row holds exactly one bad line, and the number is the line where the error must be
    /// reported, counting comments and blanks. The last two rows cover time order: the message
    /// names the nearest earlier event, and after a scene line the comparison starts afresh, so "at
    /// 1" may follow "at 9" but "at 0.5" may not follow "at 1".
    /// </summary>
    [Theory]
    [InlineData("at 1 jump", 1, "unknown event 'jump'")]
    [InlineData("# ok\nwhen 1 start", 2, "expected 'at SECONDS EVENT'")]
    [InlineData("at", 1, "missing the time")]
    [InlineData("at x start", 1, "time 'x' is not a number")]
    [InlineData("at -1 start", 1, "is not a number of seconds")]
    [InlineData("at 1", 1, "missing the event")]
    [InlineData("\n\nat 1 press 10", 3, "'press' takes two numbers, got 1")]
    [InlineData("at 1 move 10 y", 1, "coordinate 'y' is not a number")]
    [InlineData("at 1 tap-world 1 2 3", 1, "'tap-world' takes two numbers, got 3")]
    [InlineData("at 1 wheel up", 1, "'wheel' amount 'up' is not a number")]
    [InlineData("at 1 key", 1, "'key' takes one name, got 0")]
    [InlineData("at 1 screen 0 600", 1, "'screen' needs a width and a height above 0")]
    [InlineData("at 1 widget a b", 1, "'widget' takes one name, got 2")]
    [InlineData("at 1 speed 4", 1, "'speed' takes one whole number from 1 to 3, got '4'")]
    [InlineData("at 1 speed 1.5", 1, "'speed' takes one whole number from 1 to 3, got '1.5'")]
    [InlineData("at 1 speed", 1, "'speed' takes one whole number from 1 to 3, got ''")]
    [InlineData("at 1 start now", 1, "'start' takes no arguments")]
    [InlineData("at 1 type", 1, "'type' needs the text")]
    [InlineData("at 1 type \"open", 1, "unterminated quoted text")]
    [InlineData("# hexhold-replay level=x seed=1", 1, "header level 'x'")]
    [InlineData("# hexhold-replay level=1 seed=abc", 1, "header seed 'abc'")]
    [InlineData("# hexhold-replay level=1 screen=800", 1, "header screen '800' is not WIDTHxHEIGHT")]
    [InlineData("at 120 start\n# later\nat 80 widget b", 3, "at 80 comes before the event above it (line 1, at 120)")]
    [InlineData("at 9 start\nat 0 scene 2\nat 1 start\nat 0.5 start", 4, "at 0.5 comes before the event above it (line 3, at 1)")]
    public void Bad_lines_are_reported_with_file_and_line(string text, int line, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => Script.Parse(text, "bad.script"));
        var error = Assert.Single(ex.Errors);
        Assert.StartsWith($"bad.script:{line}: ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Times_start_again_at_a_scene_line_and_equal_times_are_in_order()
    {
        // The second 70 equals the first and is allowed. The drop from 70 to 0 is accepted because
        // it stands on the scene line, and 0.5 is then measured against that 0.
        var script = Script.Parse("at 70 start\nat 70 widget a\nat 0 scene 3\nat 0.5 widget b", "s");
        Assert.Equal(new[] { 70, 70, 0, 0.5 }, script.Events.Select(e => e.Time));
    }

    [Fact]
    public void Every_bad_line_is_reported_not_just_the_first()
    {
        var ex = Assert.Throws<ScriptException>(() => Script.Parse("at 1 start\nat 2 nope\nat 3 start\nat q start", "s"));
        // An error reads "s:2: ...", so the piece after the first colon is the line number. This
        // works because the source name "s" has no colon in it.
        Assert.Equal(new[] { 2, 4 }, ex.Errors.Select(e => int.Parse(e.Split(':')[1])));
    }

    [Fact]
    public void Registered_commands_extend_the_event_names()
    {
        // The third argument supplies the command names the parser accepts, and the matched name
        // ends up in Text.
        var s = Script.Parse("at 1 win", "s", new[] { "start", "win" });
        Assert.Equal(("win", ScriptEventKind.Command), (s.Events[0].Text, s.Events[0].Kind));
    }

    /// <summary>
    /// Both level= and scene= fill Scene, as text. A header without seed= gives null rather than 0,
    /// and an unknown key such as extra=1 is passed over without an error.
    /// </summary>
    [Theory]
    [InlineData("# hexhold-replay level=3 seed=42", "3", 42L)]
    [InlineData("# hexhold-replay scene=Orrim seed=-7 extra=1", "Orrim", -7L)]
    [InlineData("# hexhold-replay level=0", "0", null)]
    public void Header_gives_scene_and_seed(string line, string scene, long? seed)
    {
        // The settings line follows the header and is kept as the text of its JSON. Neither line
        // counts as an event, so only "start" is left in Events.
        var s = Script.Parse(line + "\n# hexhold-settings {\"Level\":3}\nat 0 start", "r");
        Assert.Equal(scene, s.Header!.Scene);
        Assert.Equal(seed, s.Header.Seed);
        Assert.Equal("{\"Level\":3}", s.Header.SettingsJson);
        Assert.Single(s.Events);
    }

    [Fact]
    public void Written_lines_read_back_to_the_same_events()
    {
        // The values are picked to strain the writer: a fractional time, a negative wheel amount,
        // and typed text with outer spaces, '#', a quote and a backslash, which would be lost or
        // cut as a comment unless quoted. Time may fall from 4 to 0 only because that entry is a
        // Scene event.
        var events = new[]
        {
            new ScriptEvent(0, 0.016667, ScriptEventKind.Press, 12.5f, 7),
            new ScriptEvent(0, 1.25, ScriptEventKind.Wheel, -1.5f),
            new ScriptEvent(0, 2, ScriptEventKind.Key, Text: "F11"),
            new ScriptEvent(0, 3, ScriptEventKind.Type, Text: " #x\"\\ "),
            new ScriptEvent(0, 3, ScriptEventKind.Type, Text: "Orrim"),
            new ScriptEvent(0, 4, ScriptEventKind.Command, Text: "start"),
            new ScriptEvent(0, 0, ScriptEventKind.Scene, Text: "2"),
            new ScriptEvent(0, 0.5, ScriptEventKind.Speed, 2),
        };
        var header = new ScriptHeader("2", 99) { Screen = new System.Numerics.Vector2(1024, 600) };
        // A scene that is a number is written as level=, any other name as scene=, matching the
        // two spellings the parser reads.
        Assert.Equal("# hexhold-replay level=2 seed=99 screen=1024x600", header.ToHeaderLine());
        Assert.Equal("# hexhold-replay scene=Menu seed=1", new ScriptHeader("Menu", 1).ToHeaderLine());
        var text = header.ToHeaderLine() + "\n" + string.Join("\n", events.Select(e => e.ToScriptLine()));
        var back = Script.Parse(text, "r");
        Assert.Equal(header.Screen, back.Header!.Screen);
        Assert.Equal(events.Select(e => e with { Line = 0 }), back.Events.Select(e => e with { Line = 0 }));
    }

    [Fact]
    public void Unreadable_file_is_a_script_error_naming_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "hexhold-no-such-dir", "missing.script");
        var ex = Assert.Throws<ScriptException>(() => Script.Load(path));
        // The path must come first in the message, so the user can tell which file failed even
        // when its folder does not exist.
        Assert.StartsWith(path + ": cannot read the script", ex.Errors[0]);
    }
}
