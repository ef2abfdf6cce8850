using System.Diagnostics;

using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Match;

/// <summary>
/// `probe [level] [seed]`: plays a bots-only match and prints, per minute of game time, the wall time and the bytes
/// allocated per step on this thread, then game time per wall time over the whole match. A quick look, not a benchmark.
/// </summary>
public static class StepProbe
{
    public static void Run(string[] args)
    {
        int level = args.Length > 1 ? int.Parse(args[1]) : 19;
        long seed = args.Length > 2 ? long.Parse(args[2]) : 3;
        int minutes = args.Length > 3 ? int.Parse(args[3]) : 10;
        var total = Stopwatch.StartNew();
        var m = new BotsMatch(level, seed);
        double setup = total.Elapsed.TotalSeconds;
        double start = m.World.Clock.Time;
        var clock = Stopwatch.StartNew();
        int steps = 0;
        for (int minute = 0; minute < minutes && !m.Finished; minute++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.StartNew();
            int n = m.Run(3600);
            t.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            steps += n;
            Console.WriteLine($"minute {minute + 1,2}: {t.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, n),7:0.0} us/step  {(double)bytes / Math.Max(1, n),8:0.0} B/step  units {CountUnits(m)}");
        }
        clock.Stop();
        double game = m.World.Clock.Time - start;
        Console.WriteLine($"{steps} steps, {game:0} s of game in {clock.Elapsed.TotalSeconds:0.00} s of stepping ({game / clock.Elapsed.TotalSeconds:0}x), setup {setup:0.00} s, whole {game / total.Elapsed.TotalSeconds:0}x");
    }

    /// <summary>`probe-dump level seed minutes FILE`: plays a bots-only match and writes the state dump, to compare runs.</summary>
    public static void Dump(string[] args)
    {
        int level = int.Parse(args[1]);
        long seed = long.Parse(args[2]);
        int minutes = int.Parse(args[3]);
        var m = new BotsMatch(level, seed);
        int steps = m.Run(minutes * 3600);
        Hexhold.Game.StateDump.WriteFile(args[4], m.World, seed);
        Console.WriteLine($"level {level} seed {seed}: {steps} steps, finished {m.Finished}, units {CountUnits(m)}");
    }

    private static int CountUnits(BotsMatch m)
    {
        int n = 0;
        foreach (var r in m.World.Roots) n += r.GetComponentsInChildren<Hexhold.Game.Unit>().Count;
        return n;
    }
}
