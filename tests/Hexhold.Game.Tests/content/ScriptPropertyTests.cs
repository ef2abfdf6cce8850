/*
 * Generates random script texts, parses them and plays the ones that parse. Small generators build
 * words, then good and junk lines, then whole scripts joined with one kind of line ending. The
 * test draws a single list of scripts from a fixed seed and hands each to Check, which either
 * inspects the error lines of a refused script or steps a new game session with it. Counters for
 * parsed and refused scripts are passed by reference, and both must end above zero, so a generator
 * that drifts to one side fails the test.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using Hexhold.Engine;
using Xunit.Abstractions;

namespace Hexhold.Game.Tests.Content;

/// <summary>
/// Random scripts, half well-formed and half junk, with any line ending: each parses or fails with script
/// errors that name their line and quote it briefly; each that parses plays into a shipped level without an
/// exception, strict or lenient. HEXHOLD_SOAK=1 runs many more.
/// </summary>
public class ScriptPropertyTests(ITestOutputHelper output)
{
    private static readonly bool Soak = Environment.GetEnvironmentVariable("HEXHOLD_SOAK") == "1";
    private const string Seed = "0000000004321";

    /// <summary>
    /// Used for junk words only: overflow, not-a-number, hexadecimal and a decimal comma are here
    /// to strain the number parsing.
    /// </summary>
    private static readonly string[] Numbers = { "0", "0.1", "1", "2.5", "-3", "640", "360", "1e30", "-1e30", "1e400", "NaN", "-0", "99999999", "0x10", "1,5" };
    /// <summary>Numbers a well-formed line may carry: ordinary screen points and absurd but finite ones.</summary>
    private static readonly string[] GoodNumbers = { "0", "0.1", "1", "2.5", "640", "360", "1e30", "99999999" };
    /// <summary>
    /// Order matters: good lines draw from the first seven, so the empty, non-Latin and tabbed
    /// names must stay at the end.
    /// </summary>
    private static readonly string[] Names = { "b_play", "b_build", "UIUpgrade", "Canvas", "Escape", "Space", "nope", "", "日本", "a\tb" };
    /// <summary>
    /// Good lines leave out the last two entries, the unknown "jump" and the empty name, so a new
    /// valid event belongs before them.
    /// </summary>
    private static readonly string[] Events = { "press", "move", "release", "tap", "tap-world", "wheel", "key", "widget", "type", "scene", "screen", "start", "jump", "" };
    private static readonly string[] LineEnds = { "\n", "\r\n", "\r" };

    private static readonly Gen<string> Word = Gen.OneOf(Gen.OneOfConst(Numbers), Gen.OneOfConst(Names), Gen.OneOfConst(Events),
        Gen.String[Gen.Char.AlphaNumeric, 0, 8], Gen.String[Gen.Char, 0, 6], Gen.OneOfConst("#", "\"", "\"quoted text\"", "\\", "\0"));

    /// <summary>A line that is meant to parse: an event with the right number of arguments, time first.</summary>
    private static readonly Gen<string> GoodLine =
        Gen.Select(Gen.Double[0, 4], Gen.OneOfConst(Events[..^2]), Gen.OneOfConst(GoodNumbers), Gen.OneOfConst(GoodNumbers), Gen.OneOfConst(Names[..7]))
            .Select((t, ev, a, b, name) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {ev}") + ev switch
            {
                "press" or "move" or "release" or "tap" or "tap-world" or "screen" => $" {a} {b}",
                "wheel" => $" -{a}",
                "key" or "widget" or "scene" or "type" => $" {(name.Length == 0 ? "x" : name)}",
                _ => "",
            });

    /// <summary>
    /// Zero words give an empty line, and a random character may itself be a line break.
    /// </summary>
    private static readonly Gen<string> JunkLine = Word.Array[0, 6].Select(ws => string.Join(' ', ws));

    /// <summary>
    /// Three lines in five are good, one is junk and one is empty. A script of five lines thus has
    /// no junk in about a third of cases (0.8 to the fifth power), which keeps both outcomes
    /// common.
    /// </summary>
    private static readonly Gen<string> Scripts =
        Gen.Select(Gen.Frequency((3, GoodLine), (1, JunkLine), (1, Gen.Const(""))).Array[0, 12], Gen.OneOfConst(LineEnds))
            .Select((lines, eol) => string.Join(eol, lines));

    [Fact]
    public void Random_scripts_parse_or_fail_with_line_errors_and_play_without_exceptions()
    {
        int cases = 0, parsed = 0, refused = 0;
        // The list is one sample, run once on one thread; the counters are plain captured
        // variables and rely on that.
        Scripts.Array[Soak ? 1000 : 60].Sample(scripts =>
        {
            foreach (var text in scripts)
            {
                cases++;
                try
                {
                    Check(text, ref parsed, ref refused, cases);
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    // Failed assertions pass through as they are; other exceptions are wrapped so
                    // that the message shows the script that caused them.
                    throw new Xunit.Sdk.XunitException($"script {Show(text)}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }, seed: Seed, iter: 1, threads: 1, print: s => $"{s.Length} scripts");
        output.WriteLine($"random scripts: {cases} cases, {refused} script errors, {parsed} parsed and played, 0 traces");
        Assert.True(parsed > 0 && refused > 0, $"{parsed} parsed, {refused} refused: the generator should give both");
    }

    private static void Check(string text, ref int parsed, ref int refused, int n)
    {
        Script script;
        // Only a ScriptException counts as a refusal; anything else travels up to the test and
        // fails it.
        try { script = Script.Parse(text, "r.script", GameSession.CommandNames); }
        catch (ScriptException e)
        {
            refused++;
            // The highest line number an error may name. All line endings become one first, so
            // "a\r\nb\r" counts as three lines, the last one empty.
            int lines = text.ReplaceLineEndings("\n").Split('\n').Length;
            foreach (var line in e.Errors)
            {
                Assert.True(line.Length < 400, $"an error line of {line.Length} characters: {line}");
                Assert.DoesNotContain('\0', line);
                Assert.DoesNotContain('\r', line);
                Assert.DoesNotContain('\n', line);
                // An entry that starts with an ellipsis names no line, so only the length and
                // character checks apply to it.
                if (line.StartsWith('…')) continue;
                // For "r.script:12: text" this leaves "r.script:12", from which 12 is read as the
                // line number.
                var place = line.Split(": ")[0];
                Assert.StartsWith("r.script:", place);
                Assert.InRange(int.Parse(place["r.script:".Length..], CultureInfo.InvariantCulture), 1, lines);
            }
            return;
        }
        parsed++;
        // Strict and lenient players differ only in how failures are logged; neither may throw.
        var session = GameSession.Create(new SessionOptions { Level = 1, Seed = 3, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        session.Start();
        var player = session.CreateScriptPlayer(script);
        // The case number starts at 1, so odd cases play strict and even ones lenient.
        player.Lenient = n % 2 == 0;
        // At 60 steps a second this is five seconds, beyond the 4 that a good line's time can
        // reach. A junk line may parse with a far later time, so the limit ends the run and Done
        // is not asserted.
        for (int i = 0; i < 300 && !player.Done; i++)
        {
            player.BeforeStep();
            session.World.Step();
        }
    }

    /// <summary>
    /// Escapes line breaks, zero characters and quotes so that the script stays on one line of the
    /// failure message.
    /// </summary>
    private static string Show(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in text) sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\0' => "\\0", '"' => "\\\"", _ => c.ToString() });
        return sb.Append('"').ToString();
    }
}
