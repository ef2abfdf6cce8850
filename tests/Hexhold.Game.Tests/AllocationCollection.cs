namespace Hexhold.Game.Tests;

/// <summary>
/// Tests that count the bytes a thread allocates run on their own: beside other tests the runtime's shared
/// work (a compilation tier, a cache first filled) now and then lands on the measuring thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation measurements";
}
