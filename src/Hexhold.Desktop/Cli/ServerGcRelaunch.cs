using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// Commands that play matches on several threads at once run in a copy of the game on the server garbage collector:
/// there each thread allocates on a heap of its own and collections run in parallel, where the workstation collector
/// stopped all jobs on one thread for a third of a series. The collector is chosen when a process starts, so the
/// window keeps the workstation collector (its start and its memory stay as they were) and these commands start
/// the copy, passing the terminal, the arguments and the exit code straight through. The copy also skips the quick
/// first compiling tier (see <see cref="Run"/>).
/// </summary>
public static class ServerGcRelaunch
{
    /// <summary>Set in the copy, so it never starts another.</summary>
    public const string MarkVariable = "HEXHOLD_SERVER_GC";

    /// <summary>Whether the command line plays matches in parallel (it may still be refused later, in the copy).</summary>
    public static bool Wants(IReadOnlyList<string> args)
    {
        if (args.Count == 0) return false;
        switch (args[0])
        {
            case "balance":
                return Jobs(args) is not 1; // the processor count by default
            case "bench":
                return true;                // measures eight jobs at once
            case "soak":
                return Jobs(args) is > 1;
            case "sim":
                return args.Contains("--bots-only") && Jobs(args) is > 1;
            default:
                return false;
        }
    }

    /// <summary>The value of --jobs when it is a whole number, else null (absent, or an error the command reports).</summary>
    private static int? Jobs(IReadOnlyList<string> args)
    {
        for (int i = 1; i < args.Count; i++)
        {
            string? v = args[i] == "--jobs" && i + 1 < args.Count ? args[i + 1]
                : args[i].StartsWith("--jobs=", StringComparison.Ordinal) ? args[i]["--jobs=".Length..] : null;
            if (v != null) return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int j) ? j : null;
        }
        return null;
    }

    /// <summary>Runs the command in a copy on the server collector and returns its exit code; null to run it here.</summary>
    public static int? Run(string[] args)
    {
        if (GCSettings.IsServerGC || Environment.GetEnvironmentVariable(MarkVariable) != null || !Wants(args)) return null;
        string? host = Environment.ProcessPath;
        if (host == null) return null;
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        // Started as "dotnet hexhold.dll ...": the copy needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            string? dll = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(dll)) return null;
            start.ArgumentList.Add(dll);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_gcServer"] = "1";
        // A heap per processor from the start, not grown on demand: a series of short matches then runs without a
        // single collection (about 150 MB more at the peak for 32 matches; a batch run can spare it).
        start.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        // Each match's buffers (physics pairs, lifecycle and audio queues, sized by the pool warm-up) are arrays of
        // a few hundred kilobytes. On the large object heap every few of them set off a full collection that stopped
        // all jobs (a tenth of a parallel series); taken as young objects up to 2 MB they die with their match in
        // the per-heap young budget: 32 matches of one or three minutes on eight jobs run without a single collection.
        start.Environment["DOTNET_GCLOHThreshold"] = "0x200000";
        // Our own code compiled fully optimised on its first call, with no quick first tier: a batch match is over in
        // a few seconds, and it spent a fifth of them in first-tier code waiting to be compiled again (the library's
        // precompiled code still moves up the tiers as usual).
        start.Environment["DOTNET_TC_QuickJit"] = "0";
        start.Environment[MarkVariable] = "1";
        Process? child;
        try { child = Process.Start(start); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
        if (child == null) return null;
        // Ctrl-C reaches the copy too (same terminal): this one waits for it to finish instead of dying first.
        ConsoleCancelEventHandler wait = (_, e) => e.Cancel = true;
        Console.CancelKeyPress += wait;
        try
        {
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            Console.CancelKeyPress -= wait;
            child.Dispose();
        }
    }
}
