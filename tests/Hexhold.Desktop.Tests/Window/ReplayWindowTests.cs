using Hexhold.Desktop.Cli;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// A replay in the window closes when the recording ends, and one level, seed and script give one dump:
/// headless twice, and in the window.
/// </summary>
[Collection("Window")]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hexhold-replaywin-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string P(string name) => Path.Combine(_dir, name);

    /// <summary>Runs the command line on the shipped content; a window that never closes fails the test instead of hanging it.</summary>
    private static (int code, string stdout, string stderr) Cli(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var run = Task.Run(() => CliApp.Run(args, o, e, new CliHooks { ExeDir = AppContext.BaseDirectory, WorkingDir = AppContext.BaseDirectory }));
        Assert.True(run.Wait(TimeSpan.FromMinutes(3)), $"'hexhold {string.Join(' ', args)}' did not end by itself");
        return (run.Result, o.ToString(), e.ToString());
    }

    private const string Script = "at 0.5 start\nat 2 tap-world 5 4\nat 3 press 640 360\nat 3.1 release 640 360\n";

    [WindowFact]
    public void A_window_replay_closes_after_the_recording_and_ends_in_the_headless_replays_state()
    {
        Assert.True(XDisplay.Shared.Problem == null, XDisplay.Shared.Problem);
        File.WriteAllText(P("s.script"), Script);
        var rec = Cli("sim", "--level", "1", "--seed", "21", "--seconds", "4", "--script", P("s.script"), "--record", P("r.replay"), "--check");
        Assert.True(rec.code == CliApp.ExitOk, rec.stderr);

        var headless = Cli("replay", P("r.replay"), "--headless", "--dump", P("headless.json"), "--check");
        Assert.True(headless.code == CliApp.ExitOk, headless.stderr);
        var window = Cli("replay", P("r.replay"), "--dump", P("window.json"), "--check");
        Assert.True(window.code == CliApp.ExitOk, window.stderr);

        var w = File.ReadAllText(P("window.json"));
        Assert.Contains("\"frame\": 240", w);
        Assert.Equal(File.ReadAllText(P("headless.json")), w);
    }

    [WindowFact]
    public void One_level_seed_and_script_give_one_dump_headless_twice_and_in_the_window()
    {
        Assert.True(XDisplay.Shared.Problem == null, XDisplay.Shared.Problem);
        File.WriteAllText(P("s.script"), Script);
        // The window's screenshot run draws 76 frames of 4 steps for 5 s: 304 steps, as many as the headless runs take.
        string[] common = { "--level", "2", "--seed", "8", "--script", P("s.script") };
        for (int i = 1; i <= 2; i++)
        {
            var sim = Cli(new[] { "sim", "--seconds", "5.0666667", "--dump", P($"sim{i}.json") }.Concat(common).ToArray());
            Assert.True(sim.code == CliApp.ExitOk, sim.stderr);
        }
        // Script taps are screen points: the window plays them on the headless host's screen size.
        var win = Cli(new[] { "--size", "1280x720", "--screenshot", P("shot.png"), "--screenshot-at", "5", "--dump", P("window.json"), "--profile", P("profile") }.Concat(common).ToArray());
        Assert.True(win.code == CliApp.ExitOk, win.stderr);

        var first = File.ReadAllText(P("sim1.json"));
        Assert.Contains("\"frame\": 304", first);
        Assert.Equal(first, File.ReadAllText(P("sim2.json")));
        Assert.Equal(WithoutWindowKeys(first), WithoutWindowKeys(File.ReadAllText(P("window.json"))));
    }

    /// <summary>The dump less the keys only a window stores (its size): the match state is what must agree.</summary>
    private static string WithoutWindowKeys(string dump)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(dump)!.AsObject();
        var settings = root["settings"]!.AsObject();
        foreach (var key in settings.Select(kv => kv.Key).Where(k => k.StartsWith("Window", StringComparison.Ordinal)).ToList())
            settings.Remove(key);
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
