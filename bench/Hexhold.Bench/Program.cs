using BenchmarkDotNet.Running;

// Quick looks with a stopwatch: `probe [level] [seed] [minutes]` (a bots-only match minute by minute), `probe-warm`,
// `probe-dump LEVEL SEED MINUTES FILE` (its end state, to compare builds), `probe-behaviours [steps]`,
// `probe-battle UNITS [STEPS]`, `probe-claim [CLAIMS]`. Anything else goes to BenchmarkDotNet: pick with --filter,
// e.g. --filter '*Physics*'.
switch (args.Length > 0 ? args[0] : "")
{
    case "probe": Hexhold.Bench.Match.StepProbe.Run(args); break;
    case "probe-behaviours": Hexhold.Bench.Match.BehaviourProbe.Run(args); break;
    case "probe-warm": Hexhold.Bench.Match.WarmProbe.Run(args); break;
    case "probe-dump": Hexhold.Bench.Match.StepProbe.Dump(args); break;
    case "probe-battle": Hexhold.Bench.Match.QuickProbes.Battle(args); break;
    case "probe-melee": Hexhold.Bench.Match.QuickProbes.Melee(args); break;
    case "probe-garbage": Hexhold.Bench.Match.QuickProbes.Garbage(args); break;
    case "probe-claim": Hexhold.Bench.Match.QuickProbes.Claim(args); break;
    default: BenchmarkSwitcher.FromAssembly(typeof(Hexhold.Bench.Physics.PhysicsStepBench).Assembly).Run(args); break;
}
