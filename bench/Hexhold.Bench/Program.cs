using BenchmarkDotNet.Running;

// `probe [level] [seed] [minutes]` prints per-minute step cost and allocation of a bots-only match;
// anything else goes to BenchmarkDotNet: pick with --filter, e.g. --filter '*Physics*'.
if (args.Length > 0 && args[0] == "probe") Hexhold.Bench.Match.StepProbe.Run(args);
else BenchmarkSwitcher.FromAssembly(typeof(Hexhold.Bench.Physics.PhysicsStepBench).Assembly).Run(args);
