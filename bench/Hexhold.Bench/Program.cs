using BenchmarkDotNet.Running;

// Quick looks with a stopwatch: `probe [level] [seed] [minutes]` (a bots-only match minute by minute),
// `probe-battle UNITS [STEPS]`, `probe-claim [CLAIMS]`. Anything else goes to BenchmarkDotNet: pick with --filter,
// e.g. --filter '*Physics*'.
switch (args.Length > 0 ? args[0] : "")
{
    case "probe": Hexhold.Bench.Match.StepProbe.Run(args); break;
    case "probe-phys": Hexhold.Bench.Match.PhysProbe.Run(args); break;
    case "probe-who": Hexhold.Bench.Match.WhoProbe.Run(args); break;
    case "probe-tree": Hexhold.Bench.Match.TreeProbe.Run(args); break;
    case "probe-early": Hexhold.Bench.Match.EarlyProbe.Run(args); break;
    case "probe-dump": Hexhold.Bench.Match.StepProbe.Dump(args); break;
    case "probe-battle": Hexhold.Bench.Match.QuickProbes.Battle(args); break;
    case "probe-melee": Hexhold.Bench.Match.QuickProbes.Melee(args); break;
    case "probe-garbage": Hexhold.Bench.Match.QuickProbes.Garbage(args); break;
    case "probe-claim": Hexhold.Bench.Match.QuickProbes.Claim(args); break;
    default: BenchmarkSwitcher.FromAssembly(typeof(Hexhold.Bench.Physics.PhysicsStepBench).Assembly).Run(args); break;
}
