/*
 * Feeds unusual files and broken text to Script.Load, Script.Parse and
 * ScriptRecorder.SettingsFromJson, and checks that each refusal arrives as a ScriptException with
 * a readable message. Tests that need a real file write it into a temporary folder and go through
 * Load; tests about text alone call Parse with an invented source name, which then prefixes the
 * errors. SpecialFiles makes the pipe and the sparse file. One test takes the good path and pins
 * line numbers under three line endings.
 */
using System.Text;

namespace Hexhold.Engine.Tests.Scripting;

/// <summary>Script files as careless users and hostile hosts hand them over.</summary>
public class ScriptFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and file
    /// names such as s.script can repeat without clashing.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hexhold-script-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Dev_zero_is_refused_as_a_device()
    {
        // The device never reaches an end of file, so a loader that read before checking the file
        // type would not return.
        var ex = Assert.Throws<ScriptException>(() => Script.Load("/dev/zero"));
        Assert.Equal("/dev/zero: cannot read the script: it is a character device, not a regular file", Assert.Single(ex.Errors));
    }

    [Fact]
    public void A_named_pipe_is_refused_without_waiting_for_a_writer()
    {
        var fifo = PathOf("s.fifo");
        SpecialFiles.MakeFifo(fifo);
        var ex = Assert.Throws<ScriptException>(() => Script.Load(fifo));
        Assert.Contains("it is a FIFO (named pipe), not a regular file", Assert.Single(ex.Errors));
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_unread()
    {
        var big = PathOf("big.script");
        // One byte over the limit is the smallest length that must be refused, and a sparse file
        // reaches it without writing 16 MiB of data.
        SpecialFiles.MakeSparse(big, Script.MaxFileBytes + 1);
        var ex = Assert.Throws<ScriptException>(() => Script.Load(big));
        Assert.Contains("larger than the limit of 16 MiB", Assert.Single(ex.Errors));
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_named()
    {
        Assert.Contains("it is a folder", Assert.Single(Assert.Throws<ScriptException>(() => Script.Load(_dir)).Errors));
        Assert.Contains("it does not exist", Assert.Single(Assert.Throws<ScriptException>(() => Script.Load(PathOf("nope"))).Errors));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Every_line_ending_reads_line_by_line(string eol)
    {
        var file = PathOf("s.script");
        File.WriteAllText(file, string.Join(eol, "# opening", "at 0.5 widget b_play", "", "at 1 start", "at 2 tap 3 4") + eol);
        var s = Script.Load(file);
        Assert.Equal(new[] { (2, ScriptEventKind.Widget), (4, ScriptEventKind.Command), (5, ScriptEventKind.Tap) },
            s.Events.Select(e => (e.Line, e.Kind)).ToArray());
    }

    [Fact]
    public void An_error_in_a_cr_only_file_names_its_line_and_quotes_only_that_line_shortened()
    {
        var longName = new string('x', 500);
        var text = string.Join("\r", "at 0.5 widget b_play", $"at 1 {longName}", "at 2 tap 3 4 SECRET_TAIL_OF_THE_FILE");
        var ex = Assert.Throws<ScriptException>(() => Script.Parse(text, "s.script"));
        Assert.Equal(2, ex.Errors.Count);
        var first = ex.Errors[0];
        Assert.StartsWith("s.script:2: unknown event 'xxxx", first);
        // The name alone has 500 characters, so a message under 400 must have cut it.
        Assert.True(first.Length < 400, $"{first.Length} characters: {first}");
        Assert.DoesNotContain("SECRET", first);
        Assert.DoesNotContain(longName, first);
        Assert.StartsWith("s.script:3: 'tap' takes two numbers", ex.Errors[1]);
    }

    [Fact]
    public void Invalid_utf8_is_refused_with_its_line()
    {
        var file = PathOf("s.script");
        var bytes = Encoding.UTF8.GetBytes("at 0.5 widget b_play\nat 1 type caf\u0001\n");
        bytes[Array.IndexOf(bytes, (byte)1)] = 0xE9; // Latin-1 "é"
        File.WriteAllBytes(file, bytes);
        var ex = Assert.Throws<ScriptException>(() => Script.Load(file));
        Assert.Equal($"{file}:2: the script is not valid UTF-8 text (byte 0xE9); save it as UTF-8", Assert.Single(ex.Errors));
    }

    [Fact]
    public void A_file_of_garbage_reports_a_bounded_number_of_errors_with_control_characters_escaped()
    {
        var text = string.Concat(Enumerable.Range(0, 100).Select(i => $"\0junk{i}\n"));
        var ex = Assert.Throws<ScriptException>(() => Script.Parse(text, "g.script"));
        // Each of the 100 lines is bad: 20 are listed and one closing entry counts the other 80,
        // giving 21.
        Assert.Equal(21, ex.Errors.Count);
        Assert.Equal("… and 80 more errors", ex.Errors[^1]);
        Assert.StartsWith("g.script:1: expected 'at SECONDS EVENT', found '\\0junk0'", ex.Errors[0]);
        Assert.DoesNotContain('\0', ex.Message);
    }

    [Theory]
    [InlineData("{\"Level\": 1, \"Level\": 2}", "appears more than once")]
    [InlineData("{\"Level\": ", "cannot be used")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"Level\": {\"deep\": 1}}", "neither an integer nor a string")]
    public void Broken_recorded_settings_are_a_script_error(string json, string fragment)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptRecorder.SettingsFromJson(json, "r.replay"));
        Assert.StartsWith("r.replay: ", Assert.Single(ex.Errors));
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void Deeply_nested_recorded_settings_are_a_script_error()
    {
        // The brackets balance, so depth is the only thing unusual about the syntax. The test pins
        // the exception type and leaves the wording open.
        var json = new string('[', 10_000) + new string(']', 10_000);
        Assert.Throws<ScriptException>(() => ScriptRecorder.SettingsFromJson(json, "r.replay"));
    }
}
