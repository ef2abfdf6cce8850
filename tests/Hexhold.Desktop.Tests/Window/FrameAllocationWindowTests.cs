using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// Whole frames of the real window host over a running shipped match allocate nothing on the game thread: input,
/// the step, sound, widgets, the 3D view with its team marks, world text and the swap. A frame that bakes a map
/// chunk or builds geometry first seen (a model, a kind's baking shapes, a banner) is let off: that work is made
/// once and kept. A window is one stretch of frames; runtime work under load can land on the thread once, so the
/// quietest of a few windows counts.
/// </summary>
[Collection("Window")]
public sealed class FrameAllocationWindowTests : IDisposable
{
    private const int Warm = 60, Window = 120, Windows = 4;
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-frame-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Level_19_frames_two_minutes_in_allocate_nothing()
    {
        var (session, player) = PlayHeadless(125);
        Measure(session, player);
        Assert.False(Manager(session).GameFinished, "the match ended before the frames were measured");
    }

    /// <summary>
    /// From the level's first frame, through the PLAY tap and the first half minute of play: units and buildings
    /// of every kind come out and none of them builds a model, a shape or a banner, or allocates otherwise (what a
    /// match can draw is built while it waits for the tap).
    /// </summary>
    [WindowFact]
    public void Level_19_frames_from_the_play_tap_build_nothing_and_allocate_nothing()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 19, Seed = 4, ProfileDir = _profile, ExeDir = AppContext.BaseDirectory });
        session.Start();
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 start\n", "test", session.Commands.Keys.ToArray()));
        var gm = Manager(session);
        long started = -1;
        int builtAtPlay = -1, builtLast = -1;
        Measure(session, player, stepsPerFrame: 4, letOffBuilds: false, onFrame: (f, made) =>
        {
            if (started < 0 && gm.GameStarted) { started = f; builtAtPlay = made; }
            builtLast = made;
        });
        Assert.True(started >= 0 && started < Warm, $"the match started at frame {started}, not within the first {Warm}");
        Assert.True(builtLast == builtAtPlay, $"frames of play built {builtLast - builtAtPlay} models, shapes or banners after the PLAY tap");
    }

    /// <summary>
    /// The victory or defeat screen stays up with its prompt while the bots play on behind it and its camera
    /// turns: the defeat is the human seat's own (it only starts the match), the victory is called two minutes in.
    /// </summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void End_screen_over_a_running_level_19_allocates_nothing(bool win)
    {
        var (session, player) = PlayHeadless(win ? 125 : 900, untilFinished: true);
        var gm = Manager(session);
        if (win) gm.GameFinish(true);
        Assert.Equal(win ? "win" : "lose", gm.Result);
        var world = session.World;
        // Past the prompt's delay, so it is up and shaped before the frames are measured.
        for (int i = 0; i < (int)((UIVictory.PromptSeconds + 1) / GameClock.FixedStep); i++) { player.BeforeStep(); world.Step(); }
        var screen = world.FindBehaviour<UIVictory>();
        Assert.True(screen is { Activated: true } && screen.defeat == !win, $"no {(win ? "victory" : "defeat")} screen with its prompt up");
        Measure(session, player);
        Assert.False(screen!.Object.IsRemoved, "the end screen went away while the frames were measured");
    }

    private static GameManager Manager(GameSession session) => session.World.Find("GameManager")!.GetComponent<GameManager>()!;

    private (GameSession, ScriptPlayer) PlayHeadless(double seconds, bool untilFinished = false)
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 19, Seed = 4, ProfileDir = _profile, ExeDir = AppContext.BaseDirectory });
        session.Start();
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 start\n", "test", session.Commands.Keys.ToArray()));
        var world = session.World;
        // Two minutes of play headless first, as the frame bench does: armies out, the first texts and sounds made.
        var gm = Manager(session);
        for (int i = 0; i < (int)(seconds / GameClock.FixedStep) && !(untilFinished && gm.GameFinished); i++) { player.BeforeStep(); world.Step(); }
        Assert.True(world.Clock.Rate > 0, "the match never started");
        return (session, player);
    }

    /// <param name="letOffBuilds">Whether frames that bake a chunk or build geometry first seen are let off.</param>
    private static void Measure(GameSession session, ScriptPlayer player, int stepsPerFrame = 1, bool letOffBuilds = true, Action<long, int>? onFrame = null)
    {
        int total = Warm + Windows * Window;
        var bytes = new long[total];
        var letOff = new bool[total];
        long last = 0;
        int built = -1;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = session.World, ContentDir = session.ContentDir, Width = 1280, Height = 720, StepsPerFrame = stepsPerFrame,
            QuitAfterFrames = total, BeforeStep = _ => player.BeforeStep(), LiveInput = false, Audio = false, Warn = _ => { },
            Overlay = ctx =>
            {
                // From this point of one frame to the same point of the next: every part of the loop once.
                long now = GC.GetAllocatedBytesForCurrentThread();
                int f = (int)ctx.Frame;
                var scene = ctx.Scene;
                int made = scene.Models.CachedCount + scene.Chunks.ShapeCount + scene.Marks.BannerCount;
                if (f > 0 && f < total) { bytes[f] = now - last; letOff[f] = letOffBuilds && (scene.Stats.ChunkBakes > 0 || made != built); }
                onFrame?.Invoke(f, made);
                built = made;
                last = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        Assert.Equal(0, exit);

        long least = long.MaxValue;
        var seen = new List<string>();
        for (int k = 0; k < Windows && least > 0; k++)
        {
            long sum = 0; int skipped = 0, worst = -1;
            for (int f = Warm + k * Window; f < Warm + (k + 1) * Window; f++)
            {
                if (letOff[f]) { skipped++; continue; }
                sum += bytes[f];
                if (worst < 0 || bytes[f] > bytes[worst]) worst = f;
            }
            Assert.True(skipped < Window / 2, $"window {k}: {skipped} of {Window} frames baked chunks or built models");
            seen.Add($"frames {Warm + k * Window}-{Warm + (k + 1) * Window - 1}: {sum} B ({skipped} let off; most {bytes[worst]} B at frame {worst})");
            least = Math.Min(least, sum);
        }
        Assert.True(least == 0, "every window of frames allocated: " + string.Join("; ", seen));
    }
}
