using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Hexhold.Game;

namespace Hexhold.Desktop.Bench;

/// <summary>
/// <c>hexhold bench</c>: the headless figures measured in one run on this machine, printed as one table. Timings
/// are wall clock on a machine that may be busy, so the header names its cores and load; bytes are exact.
/// </summary>
public static class HeadlessBench
{
    public const int Level = 19;
    public const long MatchSeed = 4;
    public const int StepsPerMinute = 3600;
    /// <summary>The bots-only match is played for at most this many game minutes.</summary>
    public const int MatchMinutes = 10;
    public static readonly int[] MeleeSizes = { 500, 2000, 10000, 20000 };
    public const double MeleeWarmSeconds = 0.5;
    public const int SeriesMatches = 32;
    public const double SeriesMinutes = 1;
    /// <summary>The long series plays past the opening, so stepping outweighs each match's setup.</summary>
    public const double LongSeriesMinutes = 3;
    public const int Claims = 40;

    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    /// <summary>The parts of the table, in the order they are measured.</summary>
    public static readonly string[] Parts = { "match", "melee", "claim", "series", "long-series" };

    /// <param name="only">The parts to measure; null or empty measures them all.</param>
    public static int Run(TextWriter o, string? contentDir, IReadOnlyCollection<string>? only = null)
    {
        bool Wants(string part) => only == null || only.Count == 0 || only.Contains(part);
        // A folder that cannot be read fails here, before the table starts.
        string content = GameSession.ReadContent(new SessionOptions { ContentDir = contentDir ?? BotsMatch.ContentDir() }).ContentDir;
        o.WriteLine(string.Format(Ci, "hexhold bench: {0} cores, load average {1}, {2} GC{3}{4}, {5:yyyy-MM-dd HH:mm} UTC",
            Environment.ProcessorCount, LoadAverage(), GCSettings.IsServerGC ? "server" : "workstation",
            GCSettings.LatencyMode == GCLatencyMode.Batch ? " (not concurrent)" : "", LargeObjects(), DateTime.UtcNow));
        o.WriteLine("figure                                               value");
        Row(o, "", "");
        if (Wants("match")) Match(o, content);
        if (Wants("melee")) Melee(o);
        if (Wants("claim")) Claim(o);
        if (Wants("series")) Series(o, content, SeriesMinutes);
        if (Wants("long-series")) Series(o, content, LongSeriesMinutes);
        o.WriteLine(string.Format(Ci, "load average at the end: {0}", LoadAverage()));
        return 0;
    }

    private static void Row(TextWriter o, string figure, string value)
    {
        if (figure.Length == 0) { o.WriteLine(new string('-', 70)); return; }
        o.WriteLine(figure.PadRight(52) + " " + value);
    }

    /// <summary>Level 19 bots-only: speed over the match, and bytes per step in its first and last played minute.</summary>
    private static void Match(TextWriter o, string content)
    {
        var total = Stopwatch.StartNew();
        var m = new BotsMatch(Level, MatchSeed, content);
        double setup = total.Elapsed.TotalSeconds;
        double start = m.World.Clock.Time;
        var stepping = Stopwatch.StartNew();
        double first = 0, last = 0;
        int minutes = 0, steps = 0;
        for (; minutes < MatchMinutes && !m.Finished; minutes++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int n = m.Run(StepsPerMinute);
            double perStep = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, n);
            if (minutes == 0) first = perStep;
            if (n == StepsPerMinute) last = perStep;
            steps += n;
        }
        stepping.Stop();
        double game = m.World.Clock.Time - start;
        Row(o, string.Format(Ci, "level {0} bots-only, seed {1}: game time / wall time", Level, MatchSeed),
            string.Format(Ci, "{0:0}x stepping, {1:0}x with setup ({2:0} s of game, {3} steps, setup {4:0.00} s)",
                game / stepping.Elapsed.TotalSeconds, game / total.Elapsed.TotalSeconds, game, steps, setup));
        // Starts again, now that the code is compiled: what each match of a series pays before its first step,
        // with the content folder read anew and with a library read before (as a series does per thread).
        var library = GameSession.ReadContent(new SessionOptions { ContentDir = content });
        _ = new BotsMatch(Level, MatchSeed, content, library); // parses the files the level needs
        foreach (var reuse in new[] { false, true })
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = Stopwatch.StartNew();
            _ = new BotsMatch(Level, MatchSeed, content, reuse ? library : null);
            again.Stop();
            Row(o, reuse ? "  start of a match, content library reused" : "  start of a match, content folder read anew",
                string.Format(Ci, "{0:0.0} ms, {1:0.0} MB allocated", again.Elapsed.TotalMilliseconds, (GC.GetAllocatedBytesForCurrentThread() - before) / 1e6));
        }
        Row(o, "  bytes per step, minute 1", string.Format(Ci, "{0:0.0}", first));
        Row(o, string.Format(Ci, "  bytes per step, minute {0} (last full one)", steps / StepsPerMinute), string.Format(Ci, "{0:0.0}", last));
    }

    /// <summary>A still melee of each size: time and bytes per step, and the cost per unit against the smallest.</summary>
    private static void Melee(TextWriter o)
    {
        double basePerUnit = 0;
        foreach (int units in MeleeSizes)
        {
            // Each crowd is built on a compacted heap, as a fresh process would build it.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var w = StationaryMelee.Build(units);
            int steps = Math.Clamp(2_000_000 / units, 20, 400);
            // Warm until the step's code is fully compiled (the first size is often the first to run it).
            var warm = Stopwatch.StartNew();
            for (int i = 0; i < steps / 10 || warm.Elapsed.TotalSeconds < MeleeWarmSeconds; i++) w.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) w.Step();
            t.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double ms = t.Elapsed.TotalMilliseconds / steps;
            double perUnit = ms * 1e6 / units;
            if (basePerUnit == 0) basePerUnit = perUnit;
            Row(o, string.Format(Ci, "still melee, {0} units: step", units),
                string.Format(Ci, "{0:0.000} ms, {1:0} ns/unit ({2:0.00}x the {3}'s per unit), {4:0} B/step, {5:0.00} contacts and {6:0.00} pushes per unit",
                    ms, perUnit, perUnit / basePerUnit, MeleeSizes[0], (double)bytes / steps,
                    (double)w.Physics.ContactCount / units, (double)w.Physics.PushCount / units));
        }
    }

    private static void Claim(TextWriter o)
    {
        var c = new TerritoryClaim();
        c.Next(); c.Next();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < Claims; i++) c.Next();
        t.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Row(o, string.Format(Ci, "one territory claim, {0}x{0} map", TerritoryClaim.DefaultSide),
            string.Format(Ci, "{0:0.000} ms, {1:0} B", t.Elapsed.TotalMilliseconds / Claims, (double)bytes / Claims));
    }

    /// <summary>The same bots-only series one match at a time and eight at once, each twice in turn; the faster of each pair.</summary>
    private static void Series(TextWriter o, string content, double minutes)
    {
        var opts = new BotsOnlyOptions { Level = Level, Matches = SeriesMatches, Minutes = minutes, ContentDir = content };
        BotsOnlyMatch.Series(new BotsOnlyOptions { Level = Level, Matches = 8, Minutes = minutes, ContentDir = content }, 1, jobs: 8);
        var one = SeriesRun.Worst;
        var eight = SeriesRun.Worst;
        for (int round = 0; round < 2; round++)
        {
            one = SeriesRun.Faster(one, SeriesRun.Time(() => BotsOnlyMatch.Series(opts, 1, jobs: 1)));
            eight = SeriesRun.Faster(eight, SeriesRun.Time(() => BotsOnlyMatch.Series(opts, 1, jobs: 8)));
        }
        Row(o, string.Format(Ci, "{0} matches of {1:0.#} min, level {2}: --jobs 1", SeriesMatches, minutes, Level), one.Describe(null));
        Row(o, "  --jobs 8", eight.Describe(one));
    }

    /// <summary>One timed series: wall seconds, and the collections and pauses it caused.</summary>
    private readonly record struct SeriesRun(double Seconds, int Gen0, int Gen1, int Gen2, double PauseMs)
    {
        public static readonly SeriesRun Worst = new(double.MaxValue, 0, 0, 0, 0);

        public static SeriesRun Faster(SeriesRun a, SeriesRun b) => a.Seconds <= b.Seconds ? a : b;

        public static SeriesRun Time(Action a)
        {
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            var t = Stopwatch.StartNew();
            a();
            t.Stop();
            return new SeriesRun(t.Elapsed.TotalSeconds, GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1,
                GC.CollectionCount(2) - g2, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
        }

        public string Describe(SeriesRun? against)
        {
            string gc = string.Format(Ci, "GCs {0}/{1}/{2}, paused {3:0} ms", Gen0, Gen1, Gen2, PauseMs);
            return against is SeriesRun b
                ? string.Format(Ci, "{0:0.00} s, {1:0.0}x faster ({2})", Seconds, b.Seconds / Seconds, gc)
                : string.Format(Ci, "{0:0.00} s ({1})", Seconds, gc);
        }
    }

    /// <summary>Where the large object heap starts, when it is not the runtime's default.</summary>
    private static string LargeObjects()
    {
        const long Default = 85_000;
        if (!GC.GetConfigurationVariables().TryGetValue("LOHThreshold", out var v)) return "";
        long bytes = Convert.ToInt64(v, Ci);
        return bytes == Default ? "" : string.Format(Ci, ", large objects from {0:0.#} MB", bytes / 1048576.0);
    }

    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(" ", parts.Take(3));
        }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
