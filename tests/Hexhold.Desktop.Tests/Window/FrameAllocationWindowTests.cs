using Hexhold.Desktop.Window;
using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// Whole frames of the real window host over a running shipped match allocate nothing on the game thread: input,
/// the step, sound, widgets, the 3D view with its team marks, world text and the swap. During play every frame
/// after the first few seconds counts, chunk bakes and labels whose numbers change included. The stretch is played
/// twice, on fresh sessions, and a frame counts as allocating when it allocates both times: a runtime helper made
/// once per process (a sort's comparer, say) is not the frame's own garbage, a buffer or cache that grows is.
/// </summary>
[Collection("Window")]
public sealed class FrameAllocationWindowTests : IDisposable
{
    private const int Warm = 60, Measured = 480;
    private readonly string _profile = Path.Combine(Path.GetTempPath(), "hexhold-frame-alloc-" + Guid.NewGuid().ToString("N"));
    private int _sessions;

    public void Dispose()
    {
        for (int i = 0; i < _sessions; i++)
            try { Directory.Delete(_profile + "-" + i, recursive: true); } catch (IOException) { }
    }

    /// <summary>A match ready for the window, with what to watch on each frame and to check once it has run.</summary>
    private sealed record Run(GameSession Session, ScriptPlayer Player, Action<long, int>? OnFrame = null, Action? After = null);

    private sealed record Frames(long[] Bytes, int[] Bakes, int[] Built);

    [WindowFact]
    public void Level_19_frames_two_minutes_in_allocate_nothing()
    {
        EveryFrameAllocatesNothing(() =>
        {
            var (session, player) = PlayHeadless(125);
            return new Run(session, player, After: () => Assert.False(Manager(session).GameFinished, "the match ended before the frames were measured"));
        });
    }

    /// <summary>
    /// From the level's first frame, through the PLAY tap and the first half minute of play: units and buildings
    /// of every kind come out and none of them builds a model, a shape or a banner, or allocates otherwise (what a
    /// match can draw is built while it waits for the tap).
    /// </summary>
    [WindowFact]
    public void Level_19_frames_from_the_play_tap_build_nothing_and_allocate_nothing()
    {
        EveryFrameAllocatesNothing(() =>
        {
            var (session, player) = NewMatch();
            var gm = Manager(session);
            long started = -1;
            int builtAtPlay = -1, builtLast = -1;
            return new Run(session, player,
                OnFrame: (f, made) =>
                {
                    if (started < 0 && gm.GameStarted) { started = f; builtAtPlay = made; }
                    builtLast = made;
                },
                After: () =>
                {
                    Assert.True(started >= 0 && started < Warm, $"the match started at frame {started}, not within the first {Warm}");
                    Assert.True(builtLast == builtAtPlay, $"frames of play built {builtLast - builtAtPlay} models, shapes or banners after the PLAY tap");
                });
        }, stepsPerFrame: 4);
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
        EveryFrameAllocatesNothing(() =>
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
            return new Run(session, player, After: () => Assert.False(screen!.Object.IsRemoved, "the end screen went away while the frames were measured"));
        });
    }

    private static GameManager Manager(GameSession session) => session.World.Find("GameManager")!.GetComponent<GameManager>()!;

    private (GameSession, ScriptPlayer) NewMatch()
    {
        Assert.True(XDisplay.Shared.Problem == null, "window tests need a display: " + XDisplay.Shared.Problem);
        var session = GameSession.Create(new SessionOptions { Level = 19, Seed = 4, ProfileDir = _profile + "-" + _sessions++, ExeDir = AppContext.BaseDirectory });
        session.Start();
        var player = session.CreateScriptPlayer(Script.Parse("at 0.5 start\n", "test", session.Commands.Keys.ToArray()));
        return (session, player);
    }

    private (GameSession, ScriptPlayer) PlayHeadless(double seconds, bool untilFinished = false)
    {
        var (session, player) = NewMatch();
        var world = session.World;
        // Two minutes of play headless first, as the frame bench does: armies out, the first texts and sounds made.
        var gm = Manager(session);
        for (int i = 0; i < (int)(seconds / GameClock.FixedStep) && !(untilFinished && gm.GameFinished); i++) { player.BeforeStep(); world.Step(); }
        Assert.True(world.Clock.Rate > 0, "the match never started");
        return (session, player);
    }

    /// <summary>Every frame after the first <see cref="Warm"/> allocates nothing, in both of two plays of the same stretch.</summary>
    private static void EveryFrameAllocatesNothing(Func<Run> start, int stepsPerFrame = 1)
    {
        var first = Play(start(), stepsPerFrame);
        var second = Play(start(), stepsPerFrame);
        int total = Warm + Measured;
        var both = Enumerable.Range(Warm, Measured).Where(f => first.Bytes[f] != 0 && second.Bytes[f] != 0).ToList();
        int baked = Enumerable.Range(Warm, Measured).Count(f => second.Bakes[f] > 0);
        Assert.True(both.Count == 0, $"{both.Count} of frames {Warm}-{total - 1} allocated in both plays ({baked} frames baked chunks): "
            + string.Join(", ", both.Take(8).Select(f => $"frame {f} {first.Bytes[f]} B and {second.Bytes[f]} B ({second.Bakes[f]} bakes, {second.Built[f]} built)")));
    }

    /// <summary>Runs the window over the match; what each frame allocated, from the overlay of one frame to the overlay of the next (every part of the loop once).</summary>
    private static Frames Play(Run run, int stepsPerFrame)
    {
        int total = Warm + Measured;
        var frames = new Frames(new long[total], new int[total], new int[total]);
        long last = 0;
        int made0 = 0;
        int exit = DesktopHost.Run(new DesktopOptions
        {
            World = run.Session.World, ContentDir = run.Session.ContentDir, Width = 1280, Height = 720, StepsPerFrame = stepsPerFrame,
            QuitAfterFrames = total, BeforeStep = _ => run.Player.BeforeStep(), LiveInput = false, Audio = false, Warn = _ => { },
            Overlay = ctx =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                int f = (int)ctx.Frame;
                var scene = ctx.Scene;
                int made = scene.Models.CachedCount + scene.Chunks.ShapeCount + scene.Marks.BannerCount;
                if (f > 0 && f < total) { frames.Bytes[f] = now - last; frames.Bakes[f] = scene.Stats.ChunkBakes; frames.Built[f] = made - made0; }
                run.OnFrame?.Invoke(f, made);
                made0 = made;
                last = GC.GetAllocatedBytesForCurrentThread();
            },
        });
        Assert.Equal(0, exit);
        run.After?.Invoke();
        return frames;
    }
}
