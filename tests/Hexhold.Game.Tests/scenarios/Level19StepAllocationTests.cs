using Hexhold.Engine;
using Hexhold.Tests.Shared;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The real headless step of a shipped level-19 match played by bots on every seat, as <c>sim --bots-only</c> plays
/// it. From the first step after PLAY its steps allocate nothing: units, workers, effects and building models come
/// from pools filled at the start of play, with spares of the pop-in for every building (three at once where one is
/// taken back and forth) and the skill icons; the physics buffers, contact grids and the army's lists have room for
/// what those pools hold; the first layers of the animators the tap shows, the copiers of the pool's resets and the
/// HUD's texts were made up front.
/// Late in the match (five minutes in, armies of a few hundred on the winning side, buildings raised and captured all
/// over the map) it still allocates nothing: the pools were filled for what the whole map can hold.
/// A window is one measurement of one match; runtime work (a method moving up a compilation tier, a class first
/// loaded) may land on this thread under load now and then, so the quietest of a few windows counts: for the first
/// steps each window is a fresh match of the same seed, later ones are back-to-back windows of one match.
/// </summary>
[Collection(AllocationCollection.Name)]
public class Level19StepAllocationTests
{
    private const int Window = 1000;
    private const int Windows = 3;
    private const int StepsPerMinute = 3600;

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(3, 5)]
    [InlineData(4, 5)]
    public void A_running_level_19_match_allocates_nothing_over_1000_steps(long seed, int minutesIn)
    {
        int warmup = minutesIn * StepsPerMinute;
        // Filled while measured (no texts made there), told afterwards.
        var seen = new (long Bytes, long Made)[Windows];
        int window = 0;
        (World W, GameManager GM) match = default;

        (World, GameManager) Start()
        {
            if (minutesIn > 0 && match.W != null) return match;
            match = BotsSeatMatch.Start(19, seed);
            for (int i = 0; i < warmup; i++) match.W.Step();
            Assert.False(match.GM.GameFinished);
            return match;
        }

        void Measure((World W, GameManager GM) m)
        {
            var w = m.W;
            long changes0 = w.StructureChanges, made0 = w.NewObjects;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Window; i++) w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(m.GM.GameFinished);
            // A window where things happen: workers, units and buildings enter and leave.
            if (w.StructureChanges - changes0 <= 100) Assert.Fail($"window {window}: only {w.StructureChanges - changes0} objects or components entered or left");
            seen[window++] = (bytes, w.NewObjects - made0);
        }

        long least = SteadyAllocation.LeastBytes(Start, Measure, Windows);
        string Told() => string.Join("; ", seen.Take(window).Select((x, k) =>
        {
            int from = minutesIn == 0 ? 0 : warmup + k * Window;
            return $"steps {from}-{from + Window}: {x.Bytes} B, {x.Made} objects made from new memory";
        }));
        Assert.True(least == 0, $"every window allocated: {Told()}");
        // Later in a match the pools serve the spawns.
        if (minutesIn > 0) Assert.True(match.W!.PoolReuses > 50, $"only {match.W.PoolReuses} spawns came from a pool");
    }

    /// <summary>
    /// Behind the human's defeat the bots play on under the end screen: where two of them take a building from each
    /// other again and again, it holds more pop-ins at once than a fight between the living seats gives it (five and
    /// more), and those steps allocate nothing either. The human seat only starts the match, as a player who leaves
    /// the mouse does, and the end screen is up before the steps are counted.
    /// </summary>
    [Fact]
    public void Steps_behind_the_human_defeat_allocate_nothing()
    {
        var session = GameSession.Create(new SessionOptions { Level = 19, Seed = 4, ContentDir = ShippedContent.Dir, Settings = SettingsStore.InMemory() });
        session.Start();
        var w = session.World;
        w.Step();
        var gm = w.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.StartGame();
        int steps = 0;
        while (!gm.GameFinished && steps < 10 * StepsPerMinute) { w.Step(); steps++; }
        Assert.True(gm.Result == "lose", $"the human seat did not lose within {steps} steps (result {gm.Result ?? "none"})");
        for (int i = 0; i < 2 * 60; i++) w.Step();
        Assert.NotNull(w.FindBehaviour<UIVictory>());

        var seen = new long[Windows];
        int window = 0;
        long least = SteadyAllocation.LeastBytes(() =>
        {
            long changes0 = w.StructureChanges;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Window; i++) w.Step();
            seen[window] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (w.StructureChanges - changes0 <= 100) Assert.Fail($"window {window}: only {w.StructureChanges - changes0} objects or components entered or left");
            window++;
        }, Windows);
        Assert.True(least == 0, $"every window of {Window} steps after the defeat (step {steps}) allocated: {string.Join(", ", seen.Take(window))} B");
    }
}
