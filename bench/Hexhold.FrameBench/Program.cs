using System.Diagnostics;
using System.Globalization;
using Hexhold.Desktop.Cli;
using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Raylib_cs;

// Frame rate of the real game window: the usual command line (e.g. --level 19 --size 1280x720), plus
//   --bench-at S       fast-forward the match S game seconds headless before the window opens
//   --bench-frames N   frames measured after a warm-up of 60 (default 300)
//   --bench-shot FILE  screenshot of the last measured frame, frame statistics shown
//   --bench-uncapped   no frame-rate cap: how fast the machine could go
//   --bench-alloc      list each measured frame that allocated on the game thread (bytes, chunk bakes,
//                      geometry first built) and the type of about every 100 KB allocated
// Prints launch-to-first-frame, the match prebuild's time and bytes (the frame after the match's first, before
// PLAY), frames per second (wall clock over the measured frames), and the renderer's draw calls, vertices and
// the unit count of the last frame.
var ci = CultureInfo.InvariantCulture;
double at = 0; int frames = 300; string? shot = null; bool uncapped = false, allocs = false;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--bench-at": at = double.Parse(args[++i], ci); break;
        case "--bench-frames": frames = int.Parse(args[++i], ci); break;
        case "--bench-shot": shot = args[++i]; break;
        case "--bench-uncapped": uncapped = true; break;
        case "--bench-alloc": allocs = true; break;
        default: rest.Add(args[i]); break;
    }
}
const int warm = 60;
var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
double firstFrame = -1, t0 = 0, t1 = 0, prebuildSeconds = 0;
long prebuildBytes = 0;
TimeSpan cpu0 = default, cpu1 = default;
string last = "";
long bakes = 0, allocated = 0;
int allocFrames = 0, models = -1;
var allocLines = new List<string>();
var ticks = allocs ? new AllocTicks() : null;
var hooks = new CliHooks
{
    // The window loads the first scene while it opens, as the game's does.
    WindowStartsWorld = true,
    RunWindow = o =>
    {
        var world = o.World!;
        int steps = (int)Math.Round(at / GameClock.FixedStep);
        if (steps > 0 && o.StartWorld != null) { o.StartWorld(); o.StartWorld = null; }
        for (int i = 0; i < steps; i++) { o.BeforeStep?.Invoke(world); world.Step(); }
        o.QuitAfterFrames = warm + frames;
        if (uncapped) world.TargetFrameRate = 100000;
        o.ShowFrameStats = shot != null;
        if (shot != null) { o.ScreenshotPath = shot; o.ScreenshotAfterFrames = warm + frames; }
        o.Overlay = ctx =>
        {
            if (firstFrame < 0) firstFrame = (DateTime.UtcNow - started).TotalSeconds;
            if (ctx.Scene.LastPrebuildSeconds > 0) { prebuildSeconds = ctx.Scene.LastPrebuildSeconds; prebuildBytes = ctx.Scene.LastPrebuildBytes; }
            if (ctx.Frame == warm) { t0 = Raylib.GetTime(); cpu0 = Process.GetCurrentProcess().TotalProcessorTime; }
            if (ctx.Frame == warm && ticks != null) ticks.On = true;
            if (ctx.Frame >= warm)
            {
                var st = ctx.Scene.Stats;
                bakes += st.ChunkBakes;
                allocated += st.AllocatedBytes;
                int cached = ctx.Scene.Models.CachedCount + ctx.Scene.Chunks.ShapeCount + ctx.Scene.Marks.BannerCount;
                if (st.AllocatedBytes > 0)
                {
                    allocFrames++;
                    if (allocs) allocLines.Add(string.Format(ci, "frame {0}: {1} B, chunk bakes {2}, models, shapes or banners built {3}", ctx.Frame, st.AllocatedBytes, st.ChunkBakes, cached - models));
                }
                models = cached;
            }
            if (ctx.Frame == warm + frames - 1)
            {
                t1 = Raylib.GetTime();
                cpu1 = Process.GetCurrentProcess().TotalProcessorTime;
                var s = ctx.Scene.Stats;
                int units = 0;
                foreach (var r in world.View.Renderers) if (r is MeshRenderer m && m.IsDrawn && m.Model.Kind == "unit") units++;
                last = string.Format(ci, "chunk bakes {6}, draw calls {0} (meshes {7}, of them chunks {8}), vertices {1}, objects drawn {2}, units drawn {3}, units {4}, renderers {5}",
                    s.DrawCalls, s.Vertices, s.Objects, s.Units, units, world.View.Renderers.Count, bakes, ctx.Scene.LastDrawCalls, ctx.Scene.LastChunkDraws);
            }
        };
        return DesktopHost.Run(o);
    },
};
int code = CliApp.Run(rest.ToArray(), hooks: hooks);
foreach (var line in allocLines) Console.WriteLine(line);
if (ticks != null) foreach (var t in ticks.Seen) Console.WriteLine("tick " + t);
if (allocs) Console.WriteLine(string.Format(ci, "allocated {0} B over {1} frames, {2} frames allocated", allocated, frames, allocFrames));
Console.WriteLine(string.Format(ci, "launch to first frame {0:0.000} s", firstFrame));
if (prebuildSeconds > 0) Console.WriteLine(string.Format(ci, "match prebuild {0:0.000} s, {1:0.0} MB allocated", prebuildSeconds, prebuildBytes / 1e6));
// CPU time of the whole process (game thread and the software renderer's threads) per frame: what a
// frame costs whatever else the machine is doing.
if (t1 > t0) Console.WriteLine(string.Format(ci, "fps {0:0.0} over {1} frames at {2} s; cpu {4:0.0} ms/frame; {3}",
    (frames - 1) / (t1 - t0), frames, at, last, (cpu1 - cpu0).TotalMilliseconds / (frames - 1)));
return code;

// Names the type of about every 100 KB allocated while --bench-alloc runs (the runtime's allocation tick).
sealed class AllocTicks : System.Diagnostics.Tracing.EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Seen = new();
    public volatile bool On;
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }
    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("ObjectSize");
        Seen.Enqueue(e.Payload![ti] + " size " + (ai >= 0 ? e.Payload[ai] : "?"));
    }
}
