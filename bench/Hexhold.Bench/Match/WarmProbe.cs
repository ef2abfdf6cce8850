using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Match;

/// <summary>
/// `probe-warm [minutes] [rounds]`: the first minutes of level-19 bots-only matches, one process after another: a
/// first match that pays for compiling, then warm ones, each with its setup. What a series of short matches costs.
/// </summary>
public static class WarmProbe
{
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
