using BenchmarkDotNet.Attributes;

using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Match;

/// <summary>
/// The real headless step: level 19 of the shipped content played bots-only (a bot on the human seat too), one
/// minute of game (3,600 steps) per operation, early (the first minute) or late (the sixth, the busiest: seed 3
/// ends in its seventh). Each iteration starts a fresh match and plays up to its window outside the measurement.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class Level19StepBench
{
    public const int StepsPerMinute = 3600;

    [Params("early", "late")]
    public string Phase = "early";

    private BotsMatch _match = null!;

    [IterationSetup]
    public void Setup()
    {
        _match = new BotsMatch(19, seed: 3);
        if (Phase == "late") _match.Run(5 * StepsPerMinute);
        if (_match.Finished) throw new InvalidOperationException("level 19 seed 3 ended before the measured minute");
    }

    [Benchmark(OperationsPerInvoke = StepsPerMinute)]
    public int Minute()
    {
        int run = _match.Run(StepsPerMinute);
        // A match that ends inside the minute would time idle steps as real ones.
        if (run != StepsPerMinute) throw new InvalidOperationException($"level 19 seed 3 ended {run} steps into the measured minute");
        return run;
    }
}
