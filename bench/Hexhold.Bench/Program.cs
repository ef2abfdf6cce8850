using BenchmarkDotNet.Running;

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Physics*'.
BenchmarkSwitcher.FromAssembly(typeof(Hexhold.Bench.Physics.PhysicsStepBench).Assembly).Run(args);
