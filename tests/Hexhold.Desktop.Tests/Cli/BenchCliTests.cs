/*
 * Runs bad bench command lines through the in-process CLI with the fixture's hooks, and expects
 * one prefixed line on stderr and an empty stdout.
 */
using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary><c>hexhold bench</c> refuses what it cannot measure before printing any of its table.</summary>
public class BenchCliTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Attribute arguments must be constants and the temp folder has a random name, so rows write
    /// {root} and the test body puts the real path in.
    /// </summary>
    [Theory]
    [InlineData(CliApp.ExitFailure, "does not exist", "bench", "--content", "{root}/no-such-folder")]
    [InlineData(CliApp.ExitUsage, "--jobs", "bench", "--jobs", "8")]
    [InlineData(CliApp.ExitUsage, "--only takes match, melee, claim, series, long-series (got 'walk')", "bench", "--only", "claim", "walk")]
    public void Bench_errors_are_one_line_and_no_table(int code, string message, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int exit = CliApp.Run(args.Select(a => a.Replace("{root}", _fx.Root)).ToArray(), o, e, _fx.Hooks());
        string stdout = o.ToString(), stderr = e.ToString();
        Assert.Equal(code, exit);
        // Dropping empty entries removes the piece after the final newline, so exactly one message
        // line remains.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("hexhold: ", line);
        Assert.Contains(message, line);
        Assert.Equal("", stdout);
    }
}
