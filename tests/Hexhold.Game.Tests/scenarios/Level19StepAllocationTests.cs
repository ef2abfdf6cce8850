using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The real headless step of a shipped level-19 match played by bots on every seat, as <c>sim --bots-only</c> plays
/// it. Once the match runs (two minutes in: the first sounds, orders and texts are made), its steps allocate nothing:
/// units, workers, effects and building models come from pools filled at the start of play, the physics buffers and
/// the army's lists have room for what those pools hold, and the HUD's unit counts were made up front.
/// Late in the match (five minutes in, armies of a few hundred on the winning side, buildings raised and captured all
/// over the map) it still allocates nothing: the pools were filled for what the whole map can hold.
/// A window is one measurement of one match; runtime work (a method moving up a compilation tier) may land on this
/// thread under load now and then, so the quietest of a few back-to-back windows counts, as the least of rounds does.
/// </summary>
[Collection(AllocationCollection.Name)]
public class Level19StepAllocationTests
{
    private const int Window = 1000;
    private const int Windows = 3;
    private const int StepsPerMinute = 3600;

    [Theory]
    [InlineData(3, 2)]
    [InlineData(4, 2)]
    [InlineData(3, 5)]
    [InlineData(4, 5)]
    public void A_running_level_19_match_allocates_nothing_over_1000_steps(long seed, int minutesIn)
    {
        int warmup = minutesIn * StepsPerMinute;
        var (w, gm) = BotsSeatMatch.Start(19, seed);
        for (int i = 0; i < warmup; i++) w.Step();
        Assert.False(gm.GameFinished);

        long least = long.MaxValue;
        var seen = new List<string>();
        for (int k = 0; k < Windows && least > 0; k++)
        {
            long changes0 = w.StructureChanges, reuses0 = w.PoolReuses, made0 = w.NewObjects;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Window; i++) w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.False(gm.GameFinished);
            // A window where armies fight and grow: things enter and leave, and the pools serve them.
            Assert.True(w.StructureChanges - changes0 > 100, $"window {k}: only {w.StructureChanges - changes0} objects or components entered or left");
            Assert.True(w.PoolReuses - reuses0 > 50, $"window {k}: only {w.PoolReuses - reuses0} spawns came from a pool");
            seen.Add($"steps {warmup + k * Window}-{warmup + (k + 1) * Window}: {bytes} B, {w.NewObjects - made0} objects made from new memory");
            least = Math.Min(least, bytes);
        }
        Assert.True(least == 0, $"every window allocated: {string.Join("; ", seen)}");
    }
}
