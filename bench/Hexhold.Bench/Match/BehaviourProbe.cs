using Hexhold.Desktop.Bench;

namespace Hexhold.Bench.Match;

/// <summary>
/// `probe-behaviours [steps]`: plays a level-19 bots-only match for that many steps, then counts the behaviours in
/// each of the world's lifecycle lists by class (entries / switched on): what the per-step passes walk.
/// </summary>
public static class BehaviourProbe
{
    public static void Run(string[] args)
    {
        var m = new BotsMatch(19, 4);
        m.Run(int.Parse(args.Length > 1 ? args[1] : "30000"));
        var bf = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public;
        var lc = typeof(Hexhold.Engine.World).GetProperty("Lifecycle", bf)!.GetValue(m.World)!;
        foreach (var name in new[] { "_all", "_updaters", "_lateUpdaters", "_pendingStart" })
        {
            var list = (System.Collections.IList)lc.GetType().GetField(name, bf)!.GetValue(lc)!;
            var by = new Dictionary<string, (int n, int live)>();
            foreach (Hexhold.Engine.Behaviour b in list)
            {
                var k = b.GetType().Name;
                by.TryGetValue(k, out var v);
                by[k] = (v.n + 1, v.live + (b.IsActiveAndEnabled ? 1 : 0));
            }
            Console.WriteLine($"{name}: {list.Count}  " + string.Join(", ", by.OrderByDescending(x => x.Value.n).Select(x => $"{x.Key} {x.Value.n}/{x.Value.live}")));
        }
    }
}
