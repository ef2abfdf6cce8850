/*
 * Times the benchmark worlds and a bots-only match outside the benchmark runner and prints the
 * figures to the console. Each probe gets the whole command line, with its own name in args[0], so
 * values start at args[1] and fall back to defaults when left out. Each first runs some unmeasured
 * steps or claims, then measures a loop on the same world.
 */
using System.Diagnostics;
using Hexhold.Bench.Battle;
using Hexhold.Bench.Map;
using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Match;

/// <summary>`probe-battle UNITS [STEPS]` and `probe-claim [CLAIMS]`: the benchmarks' worlds timed with a stopwatch, for a quick look.</summary>
public static class QuickProbes
{
    public static void Battle(string[] args)
    {
        int units = args.Length > 1 ? int.Parse(args[1]) : 10000;
        int steps = args.Length > 2 ? int.Parse(args[2]) : 200;
        var w = StationaryBattleBench.Build(units);
        for (int i = 0; i < 20; i++) w.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) w.Step();
        t.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Microseconds per step: 400 ms over 200 steps gives 2000, printed as 2.000 ms/step and,
        // with 10000 units, as 200 ns/unit.
        double us = t.Elapsed.TotalMilliseconds * 1000 / steps;
        Console.WriteLine($"battle {units} units: {us / 1000:0.000} ms/step, {us * 1000 / units:0} ns/unit, {(double)bytes / steps:0} B/step");
    }

    /// <summary>`probe-melee UNITS [STEPS]`: the moving melee of <see cref="BattleStepBench"/> after its own gathering.</summary>
    public static void Melee(string[] args)
    {
        int units = args.Length > 1 ? int.Parse(args[1]) : 10000;
        int steps = args.Length > 2 ? int.Parse(args[2]) : 100;
        var b = new BattleStepBench { Units = units };
        // Called by hand because no benchmark runner does it here; its 600 gathering steps stay
        // outside the timing.
        b.Setup();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) b.Step();
        t.Stop();
        double us = t.Elapsed.TotalMilliseconds * 1000 / steps;
        Console.WriteLine($"melee {units} units: {us / 1000:0.000} ms/step, {us * 1000 / units:0} ns/unit");
    }

    /// <summary>`probe-garbage [LEVEL] [SEED] [STEPS]`: the steps of a bots-only match that allocate although nothing entered or left the world.</summary>
    public static void Garbage(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1]) : 19;
        long seed = args.Length > 2 ? long.Parse(args[2]) : 3;
        int steps = args.Length > 3 ? int.Parse(args[3]) : 20000;
        var m = new BotsMatch(level, seed);
        m.Run(600);
        long quiet = 0, quietBytes = 0, busy = 0, busyBytes = 0;
        for (int i = 0; i < steps && !m.Finished; i++)
        {
            // Both counters are read afresh for each step, so what the printing below allocates is
            // not charged to the next one.
            long changes = m.World.StructureChanges, before = GC.GetAllocatedBytesForCurrentThread();
            m.World.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A step that moved the structure counter is tallied apart and not listed, leaving
            // only allocations that no created or removed object explains.
            if (m.World.StructureChanges != changes) { busy++; busyBytes += bytes; continue; }
            quiet++;
            quietBytes += bytes;
            if (bytes > 0) Console.WriteLine($"step {i + 600}: {bytes} B with nothing created or removed");

        }
        Console.WriteLine($"{quiet} quiet steps, {quietBytes} B in all; {busy} steps creating or removing, {(busy == 0 ? 0 : busyBytes / busy)} B each on average");
    }

    public static void Claim(string[] args)
    {
        int claims = args.Length > 1 ? int.Parse(args[1]) : 40;
        var c = new TerritoryClaim(TerritoryClaimBench.Side);
        // The players alternate on each call, so two calls let both claim once before the clock
        // starts.
        c.Next(); c.Next();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < claims; i++) c.Next();
        t.Stop();
        Console.WriteLine($"claim on {TerritoryClaimBench.Side}x{TerritoryClaimBench.Side}: {t.Elapsed.TotalMilliseconds / claims:0.000} ms/claim");
    }
}
