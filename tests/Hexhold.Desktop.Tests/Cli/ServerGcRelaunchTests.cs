/*
 * Checks which command lines ask for the server garbage collector, then starts the built game as a
 * separate process to see the relaunch from outside. The first test calls the decision directly.
 * The second needs a real process, because the collector is chosen when the runtime starts, and it
 * checks that output and exit code come back to the caller.
 */
using System.Diagnostics;
using Hexhold.Desktop.Cli;
using Hexhold.Desktop.Tests.Play;

namespace Hexhold.Desktop.Tests.Cli;

/// <summary>Only the commands that play matches in parallel move to a copy of the game on the server collector.</summary>
public class ServerGcRelaunchTests
{
    [Theory]
    [InlineData(true, "balance")]
    [InlineData(true, "balance", "--jobs", "4")]
    [InlineData(false, "balance", "--jobs", "1")]
    [InlineData(true, "bench")]
    [InlineData(true, "soak", "--jobs=3")]
    [InlineData(false, "soak")]
    [InlineData(true, "sim", "--level", "19", "--bots-only", "--jobs", "8")]
    [InlineData(false, "sim", "--level", "19", "--bots-only")]
    [InlineData(false, "sim", "--level", "19", "--jobs", "8")]
    [InlineData(false, "sim", "--level", "19", "--bots-only", "--jobs", "eight")]
    [InlineData(false, "--level", "19")]
    [InlineData(false)]
    public void Parallel_commands_want_the_server_collector(bool wants, params string[] args) =>
        Assert.Equal(wants, ServerGcRelaunch.Wants(args));

    [Theory]
    [InlineData(0, "server GC, large objects from 2 MB", "bench", "--only", "claim")]
    [InlineData(2, "--only takes", "bench", "--only", "walk")]
    public async Task The_copy_runs_on_the_server_collector_and_hands_back_its_output_and_exit_code(int code, string text, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for its children, so the game runs on the
        // same host as the tests; otherwise the one on the path is used.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hexhold.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--content");
        psi.ArgumentList.Add(ShippedContent.Dir);
        // Inherited values could make the child believe it is already the copy, or already put it
        // on the server collector, and the relaunch would go untested.
        psi.Environment.Remove(ServerGcRelaunch.MarkVariable);
        psi.Environment.Remove("DOTNET_gcServer");
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once; reading one to its end first could leave the child
        // blocked on a full buffer in the other.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        var log = stdout + await stderr;
        Assert.True(p.ExitCode == code, log);
        Assert.Contains(text, log);
    }
}
