using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The real headless step of a shipped level-19 match played by bots on every seat, as <c>sim --bots-only</c> plays
/// it. Once the match runs (two minutes in: the first sounds, orders and texts are made), a step that creates or
/// removes nothing allocates nothing. Units, workers, effects and building models come back from their pools, so a
/// step whose new things all came from a pool costs nothing either, but for a list growing to a new size now and
/// then (more units than ever touching at once, a count shown for the first time); only a step that makes an object
/// from new memory (a pool's first clone, a new building) pays for it.
/// </summary>
[Collection(AllocationCollection.Name)]
public class Level19StepAllocationTests
{
    private const int Window = 1000;
    /// <summary>A fresh unit with its body, renderers and death effect comes to about 3.3 KB; pooled ones cost nothing, buildings are still new.</summary>
    private const long BytesPerChange = 1024;
    /// <summary>What list growth to new sizes comes to, spread over the steps that made nothing from new memory.</summary>
    private const long GrowthPerStep = 64;

    private const int Warmup = 7200;

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_running_level_19_match_allocates_only_for_what_it_creates(long seed)
    {
        var (w, gm) = BotsSeatMatch.Start(19, seed);
        for (int i = 0; i < Warmup; i++) w.Step();
        Assert.False(gm.GameFinished);

        long quietBytes = 0, busyBytes = 0, changes = 0, pooledBytes = 0, pooledSpawns = 0;
        int quietSteps = 0, pooledSteps = 0;
        var quietAllocating = new List<string>();
        bool changedBefore = true, newBefore = true;
        for (int i = 0; i < Window; i++)
        {
            long c0 = w.StructureChanges, n0 = w.NewObjects, r0 = w.PoolReuses, b0 = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0, changed = w.StructureChanges - c0;
            bool made = w.NewObjects != n0;
            // A new behaviour starts in the step after the one that made it.
            if (changed == 0 && !changedBefore)
            {
                quietSteps++;
                quietBytes += bytes;
                if (bytes > 0 && quietAllocating.Count < 10) quietAllocating.Add($"step {Warmup + i}: {bytes} B");
            }
            else busyBytes += bytes;
            if (!made && !newBefore)
            {
                pooledSteps++;
                pooledBytes += bytes;
                pooledSpawns += w.PoolReuses - r0;
            }
            changes += changed;
            changedBefore = changed > 0;
            newBefore = made;
        }

        Assert.False(gm.GameFinished);
        Assert.True(quietSteps > Window / 4, $"only {quietSteps} of {Window} steps created or removed nothing");
        Assert.True(quietBytes == 0, $"steps that created or removed nothing allocated {quietBytes} B: {string.Join(", ", quietAllocating)}");
        Assert.True(busyBytes <= BytesPerChange * changes, $"{busyBytes} B for {changes} objects or components entering or leaving");
        Assert.True(pooledSpawns > 50, $"only {pooledSpawns} spawns came from a pool in steps that made nothing new");
        Assert.True(pooledBytes <= GrowthPerStep * pooledSteps, $"{pooledSteps} steps that made nothing from new memory ({pooledSpawns} spawns from pools) allocated {pooledBytes} B");
    }
}
