namespace Hexhold.Engine.Tests;

/// <summary>Tests that count the bytes a thread allocates run on their own, away from the other tests' load.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation measurements";
}
