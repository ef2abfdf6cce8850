/*
 * Drives scripts with failing events through the command line, once as a simulation and once
 * through a fake window, and checks the exit code and the file and line named in each message. Run
 * builds the arguments for either host and always passes the window hook, which comes into play
 * when the arguments open a window. The last test covers script paths that cannot be read as
 * ordinary text files and a file whose lines end in a bare carriage return.
 */
using System.Diagnostics;
using Hexhold.Desktop.Cli;
using Hexhold.Desktop.Window;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary>A scripted check must not pass when its script could not do what it says.</summary>
public class ScriptFailureCliTests : IDisposable
{
    private readonly CliFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A stand-in window that steps the world as the real one does, feeding the script.</summary>
    private static int FakeWindow(DesktopOptions o)
    {
        // Sixty steps are one second of game time, matching the "--seconds 1" that Run gives the
        // simulation, so events up to 0.3 s come due in both hosts.
        for (int i = 0; i < 60; i++)
        {
            o.BeforeStep?.Invoke(o.World!);
            o.World!.Step();
        }
        return CliApp.ExitOk;
    }

    private (int, string, string) Run(bool window, string script, bool lenient)
    {
        var args = new List<string>();
        // A window run is the command line without a command word; it takes no length because
        // FakeWindow decides when to stop.
        if (!window) args.AddRange(new[] { "sim", "--seconds", "1" });
        args.AddRange(new[] { "--level", "0", "--script", script });
        if (lenient) args.Add("--lenient");
        return _fx.RunWith(_fx.Hooks(FakeWindow), args.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_widget_and_a_refused_start_exit_1_with_the_line(bool window)
    {
        // Level 0 of the fixture has no match controller, so "start" is refused; "b_nope" exists nowhere.
        var script = _fx.Write("fails.script", "at 0.1 press 1 1\nat 0.2 widget b_nope\nat 0.3 start\n");
        var (exit, _, stderr) = Run(window, script, lenient: false);
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Contains($"hexhold: error: {script}:2: cannot press widget 'b_nope': no object named 'b_nope'", stderr);
        Assert.Contains($"hexhold: error: {script}:3: start: the scene has no active 'GameManager'", stderr);
        Assert.Contains($"hexhold: the script failed: 2 events could not be applied, the first at {script}:2 (--lenient", stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_lenient_the_same_failures_are_warnings_and_the_run_exits_0(bool window)
    {
        var script = _fx.Write("fails.script", "at 0.2 widget b_nope\nat 0.3 start\n");
        var (exit, _, stderr) = Run(window, script, lenient: true);
        Assert.Equal(CliApp.ExitOk, exit);
        Assert.Contains($"hexhold: warning: {script}:1: cannot press widget 'b_nope'", stderr);
        Assert.DoesNotContain("the script failed", stderr);
    }

    [Fact]
    public void A_replay_whose_events_no_longer_apply_fails()
    {
        var rec = _fx.Write("r.replay", "# hexhold-replay level=0 seed=1\nat 0.1 widget b_gone\n");
        var (exit, _, stderr) = _fx.Run("replay", rec, "--headless", "--seconds", "1");
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Contains($"hexhold: error: {rec}:2: cannot press widget 'b_gone'", stderr);
        Assert.Contains($"the first at {rec}:2", stderr);
    }

    [Fact]
    public void A_script_whose_events_all_apply_exits_0()
    {
        var script = _fx.Write("fine.script", "at 0.1 press 1 1\nat 0.2 release 1 1\n");
        var (exit, _, stderr) = Run(window: false, script, lenient: false);
        Assert.Equal(CliApp.ExitOk, exit);
        // Empty stderr matters as well as the exit code: a lenient run also exits 0, but with
        // warnings.
        Assert.Equal("", stderr);
    }

    [Fact]
    public void Dev_zero_a_fifo_and_a_cr_only_file_give_one_clear_line_each()
    {
        var (exit, _, stderr) = Run(window: false, "/dev/zero", lenient: false);
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Equal("hexhold: /dev/zero: cannot read the script: it is a character device, not a regular file", stderr.Trim());

        var fifo = _fx.Path_("s.fifo");
        // The pipe must exist before the run looks at it, hence the wait. Nothing ever writes to
        // it, so a reader that simply opened it would block; the type has to be checked first.
        using (var p = Process.Start("mkfifo", fifo)) p.WaitForExit();
        (exit, _, stderr) = Run(window: false, fifo, lenient: false);
        Assert.Equal(CliApp.ExitFailure, exit);
        Assert.Contains("it is a FIFO (named pipe), not a regular file", stderr);

        var cr = _fx.Write("cr.script", "at 0.1 press 1 1\rat 0.2 hop 1\rat 0.3 release 1 1 LAST_LINE\r");
        (exit, _, stderr) = Run(window: false, cr, lenient: false);
        Assert.Equal(CliApp.ExitFailure, exit);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith($"hexhold: {cr}:2: unknown event 'hop'", lines[0]);
        Assert.DoesNotContain("LAST_LINE", lines[0]);
        Assert.StartsWith($"hexhold: {cr}:3: 'release' takes two numbers", lines[1]);
    }
}
