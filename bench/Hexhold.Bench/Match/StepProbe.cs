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
public static class PhysProbe
{
    public static void Run(string[] args)
    {
        var m = new BotsMatch(19, 4);
        var pw = m.World.Physics;
        var t = pw.GetType();
        var bf = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        for (int minute = 0; minute < 9; minute++)
        {
            m.Run(3600);
            var bodies = (System.Collections.IList)t.GetField("_bodies", bf)!.GetValue(pw)!;
            int dyn = (int)t.GetField("_dynCount", bf)!.GetValue(pw)!;
            var g = t.GetField("_dynGrid", bf)!.GetValue(pw)!;
            var gt = g.GetType();
            int w = (int)gt.GetField("_w", bf)!.GetValue(g)!, h = (int)gt.GetField("_h", bf)!.GetValue(g)!;
            var statics = (System.Collections.IList)t.GetField("_statics", bf)!.GetValue(pw)!;
            Console.WriteLine($"minute {minute + 1}: bodies {bodies.Count} dyn {dyn} grid {w}x{h} statics {statics.Count}");
        }
    }
}
public static class WhoProbe
{
    public static void Run(string[] args)
    {
        var m = new BotsMatch(19, 4);
        m.Run(int.Parse(args.Length > 1 ? args[1] : "30000"));
        var bf = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        var lc = typeof(Hexhold.Engine.World).GetProperty("Lifecycle", bf)!.GetValue(m.World)!;
        foreach (var name in new[] { "_all", "_updaters", "_lateUpdaters", "_pendingStart" })
        {
            var list = (System.Collections.IList)lc.GetType().GetField(name, bf)!.GetValue(lc)!;
            var by = new Dictionary<string, (int n, int live)>();
            foreach (Hexhold.Engine.Behaviour b in list)
            {
                var k = b.GetType().Name;
                by.TryGetValue(k, out var v);
                by[k] = (v.n + 1, v.live + (b.IsActiveAndEnabled ? 1 : 0));
            }
            Console.WriteLine($"{name}: {list.Count}  " + string.Join(", ", by.OrderByDescending(x => x.Value.n).Select(x => $"{x.Key} {x.Value.n}/{x.Value.live}")));
        }
    }
}
public static class TreeProbe
{
    public static void Run(string[] args)
    {
        var m = new BotsMatch(19, 4);
        m.Run(20000);
        int shown = 0;
        foreach (var r in m.World.Roots)
            foreach (var u in r.GetComponentsInChildren<Hexhold.Game.Unit>())
            {
                if (shown++ > 0) break;
                Print(u.Object, 0);
                for (var p = u.Object.Parent; p != null; p = p.Parent) Console.WriteLine("  parent: " + p.Name);
            }
    }

    static void Print(Hexhold.Engine.SceneObject o, int d)
    {
        Console.WriteLine(new string(' ', d * 2) + o.Name + (o.ActiveSelf ? "" : " (off)") + " [" + string.Join(",", o.Components.Select(c => c.GetType().Name)) + "]");
        for (int i = 0; i < o.Transform.ChildCount; i++) Print(o.Transform.GetChild(i).Object, d + 1);
    }
}
public static class EarlyProbe
{
    /// <summary>`probe-early [minutes] [rounds]`: level 19 matches of a few minutes, after one to warm up; us per step.</summary>
    public static void Run(string[] args)
    {
        int minutes = args.Length > 1 ? int.Parse(args[1]) : 4;
        int rounds = args.Length > 2 ? int.Parse(args[2]) : 4;
        var t = System.Diagnostics.Stopwatch.StartNew();
        int steps = 0;
        for (int r = 0; r <= rounds; r++)
        {
            var one = System.Diagnostics.Stopwatch.StartNew();
            int n = new BotsMatch(19, 3 + Math.Max(0, r - 1)).Run(minutes * 3600);
            Console.WriteLine($"  {(r == 0 ? "warm-up" : "round " + r)}: {one.Elapsed.TotalMilliseconds * 1000 / n:0.0} us/step ({n} steps, setup included)");
            if (r == 0) { t.Restart(); continue; }
            steps += n;
        }
        Console.WriteLine($"{t.Elapsed.TotalMilliseconds * 1000 / steps:0.0} us/step over {steps} steps (setup included)");
    }
}
