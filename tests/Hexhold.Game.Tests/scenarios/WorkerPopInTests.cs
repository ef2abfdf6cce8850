using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>Workers of the shipped races step out of their building growing from nothing, on game time.</summary>
public class WorkerPopInTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void A_new_worker_grows_from_nothing_to_full_size(int level)
    {
        var match = new ShippedMatch(level, seed: 5, "at 0.5 widget b_play");
        Minion? first = null;
        float firstScale = -1;
        int seenSteps = 0;
        match.Run(40, () =>
        {
            first ??= match.World.FindBehaviour<Minion>();
            // Its first frame runs in the step after the one that made it.
            if (first != null && ++seenSteps == 2) firstScale = first.Transform.LocalScale.X;
        });
        Assert.NotNull(first);
        Assert.InRange(firstScale, 0f, 0.5f);
        match.Run(1);
        if (SceneObject.Alive(first!.Object)) Assert.Equal(1f, first.Transform.LocalScale.X, 2);
    }
}
