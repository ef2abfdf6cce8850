using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The real headless step of a shipped level-19 match played by bots on every seat, as <c>sim --bots-only</c> plays
/// it. Once the match runs (two minutes in: the first sounds, orders and texts are made), a step that creates or removes nothing allocates nothing; a step that does pays for its
/// new objects only. Units, workers and effects come back from their pools, so most changes cost nothing and the
/// bound per change is far below one fresh unit.
/// </summary>
[Collection(AllocationCollection.Name)]
public class Level19StepAllocationTests
{
    private const int Warmup = 7200, Window = 1000;
    /// <summary>A fresh unit with its body, renderers and death effect comes to about 3.3 KB; pooled ones cost nothing, buildings are still new.</summary>
    private const long BytesPerChange = 1024;

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_running_level_19_match_allocates_only_for_what_it_creates(long seed)
    {
        var (w, gm) = BotsSeatMatch.Start(19, seed);
        for (int i = 0; i < Warmup; i++) w.Step();
        long reusesBefore = w.PoolReuses;
        Assert.False(gm.GameFinished);

        long quietBytes = 0, busyBytes = 0, changes = 0;
        int quietSteps = 0;
        var quietAllocating = new List<string>();
        bool changedBefore = true;
        for (int i = 0; i < Window; i++)
        {
            long c0 = w.StructureChanges, b0 = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0, changed = w.StructureChanges - c0;
            // A new behaviour starts in the step after the one that made it.
            if (changed == 0 && !changedBefore)
            {
                quietSteps++;
                quietBytes += bytes;
                if (bytes > 0 && quietAllocating.Count < 10) quietAllocating.Add($"step {Warmup + i}: {bytes} B");
            }
            else busyBytes += bytes;
            changes += changed;
            changedBefore = changed > 0;
        }

        Assert.False(gm.GameFinished);
        Assert.True(quietSteps > Window / 4, $"only {quietSteps} of {Window} steps created or removed nothing");
        Assert.True(quietBytes == 0, $"steps that created or removed nothing allocated {quietBytes} B: {string.Join(", ", quietAllocating)}");
        Assert.True(busyBytes <= BytesPerChange * changes, $"{busyBytes} B for {changes} objects or components entering or leaving");
        Assert.True(w.PoolReuses - reusesBefore > 50, $"only {w.PoolReuses - reusesBefore} spawns came from a pool");
    }
}
