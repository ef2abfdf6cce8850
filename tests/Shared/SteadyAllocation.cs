namespace Hexhold.Tests.Shared;

/// <summary>
/// Counts what a steady stretch of work allocates on this thread. The stretch runs a few times and the least
/// is kept: under load the runtime's own work (a method moving up a compilation tier, a cache first filled)
/// now and then lands on the measuring thread once, while a real allocation in the work shows in every round.
/// </summary>
public static class SteadyAllocation
{
    public static long LeastBytes(Action stretch, int rounds = 4)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// The same for a stretch that needs a fresh start each round (the first steps of a new match): the start is
    /// made before each round and not counted.
    /// </summary>
    public static long LeastBytes<T>(Func<T> start, Action<T> stretch, int rounds = 4)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            var state = start();
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch(state);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
