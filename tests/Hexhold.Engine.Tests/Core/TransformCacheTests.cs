using System.Numerics;

namespace Hexhold.Engine.Tests.Core;

/// <summary>
/// World poses are worked out when read and kept until something here or above changes; a change above is seen
/// through the versions, without walking the children. Every read must give, to the bit, what working it out
/// afresh gives, and a version must go up exactly when something on its chain changed.
/// </summary>
public class TransformCacheTests
{
    // Trees a > b > c > g and d > e; every node is read (and so cached) after each step of a scenario.
    private static Dictionary<string, Transform> Tree()
    {
        var t = new Dictionary<string, Transform>();
        foreach (var n in new[] { "a", "b", "c", "g", "d", "e" }) t[n] = new SceneObject(n).Transform;
        t["b"].SetParent(t["a"], keepWorld: false);
        t["c"].SetParent(t["b"], keepWorld: false);
        t["g"].SetParent(t["c"], keepWorld: false);
        t["e"].SetParent(t["d"], keepWorld: false);
        int i = 0;
        foreach (var x in t.Values)
        {
            i++;
            x.LocalPosition = new Vector3(i * 0.7f, i * 0.1f, -i * 0.3f);
            x.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.2f, 0, 0);
        }
        return t;
    }

    [Theory]
    [InlineData("move a")]                                   // parent moved, children read
    [InlineData("read; move b; move b; move a")]
    [InlineData("turn a; move b")]                           // a turn above turns the forward axis below
    [InlineData("scale b; turn b; scale a")]                 // scale and rotation above
    [InlineData("unturn a; unturn b; move a")]               // unturned, unscaled containers take the short way
    [InlineData("parent c d keep; move b; move d")]          // re-parented with its world pose kept
    [InlineData("parent c e loose; turn b; scale e")]        // re-parented without it
    [InlineData("parent c - keep; move b; move c")]          // to the root and back under another
    [InlineData("parent b - keep; parent b g loose")]        // cannot: g is below b
    [InlineData("parent g a loose; move c; turn a")]
    [InlineData("parent e g keep; parent e d keep; turn c")] // back under the old parent
    public void Reads_after_each_change_match_the_pose_worked_out_afresh(string script)
    {
        var t = Tree();
        var versions = Versions(t);
        Check(t);
        foreach (var step in script.Split("; "))
        {
            var w = step.Split(' ');
            var changed = Run(t, w);
            var now = Versions(t);
            foreach (var (name, tr) in t)
            {
                bool onChain = changed != null && Chain(tr).Contains(changed);
                if (onChain) Assert.True(now[name] != versions[name], $"{step}: {name} kept its version");
                else Assert.True(now[name] == versions[name], $"{step}: {name} changed its version");
            }
            versions = now;
            Check(t);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Any_series_of_moves_turns_scales_and_re_parentings_reads_as_worked_out_afresh(int seed)
    {
        var rnd = new Random(seed);
        var t = Tree();
        var names = t.Keys.ToArray();
        string[] kinds = { "move", "turn", "scale", "unturn", "parent" };
        for (int n = 0; n < 400; n++)
        {
            var kind = kinds[rnd.Next(kinds.Length)];
            var who = names[rnd.Next(names.Length)];
            var words = kind == "parent"
                ? new[] { kind, who, rnd.Next(4) == 0 ? "-" : names[rnd.Next(names.Length)], rnd.Next(2) == 0 ? "keep" : "loose" }
                : new[] { kind, who };
            Run(t, words, rnd);
            // Half the time only some are read, so caches of different ages sit side by side.
            if (rnd.Next(2) == 0) Check(t);
            else AssertSame(t[who], Read(t[who]), Fresh(t[who]));
        }
        Check(t);
    }

    // The transform the step changed (its subtree sees a new version), or null when it changed nothing.
    private static Transform? Run(Dictionary<string, Transform> t, string[] w, Random? rnd = null)
    {
        if (w[0] == "read") return null;
        var x = t[w[1]];
        float r = rnd == null ? 0.37f : (float)rnd.NextDouble() + 0.05f;
        switch (w[0])
        {
            case "move": x.LocalPosition += new Vector3(r, -r * 0.5f, r * 2); break;
            case "turn": x.LocalRotation *= Quaternion.CreateFromYawPitchRoll(r, r * 0.3f, 0); break;
            case "scale": x.LocalScale *= new Vector3(1 + r, 1, 1 + r * 0.5f); break;
            case "unturn":
                if (x.LocalRotation == Quaternion.Identity && x.LocalScale == Vector3.One) return null;
                x.LocalRotation = Quaternion.Identity; x.LocalScale = Vector3.One; break;
            case "parent":
                var p = w[2] == "-" ? null : t[w[2]];
                if (p == x.Parent) return null;
                for (var a = p; a != null; a = a.Parent)
                    if (a == x) { Assert.Throws<InvalidOperationException>(() => x.SetParent(p)); return null; }
                x.SetParent(p, keepWorld: w[3] == "keep");
                break;
        }
        return x;
    }

    private static List<Transform> Chain(Transform t)
    {
        var list = new List<Transform>();
        for (var a = t; a != null; a = a.Parent) list.Add(a);
        return list;
    }

    private static Dictionary<string, int> Versions(Dictionary<string, Transform> t) => t.ToDictionary(kv => kv.Key, kv => kv.Value.Version);

    private static void Check(Dictionary<string, Transform> t)
    {
        // Twice: the first read may fill a cache, the second must come from it.
        foreach (var x in t.Values) AssertSame(x, Read(x), Fresh(x));
        foreach (var x in t.Values) AssertSame(x, Read(x), Fresh(x));
        // A point asked again and again (a collider's centre) and one asked once between.
        foreach (var x in t.Values)
            foreach (var local in new[] { new Vector3(0.3f, 0.5f, -0.2f), new Vector3(-1.5f, 0, 2), new Vector3(0.3f, 0.5f, -0.2f) })
                AssertBits(x, "point", FreshPoint(x, local), x.TransformPoint(local));
    }

    // The point mapped level by level up the chain, the unturned and unscaled ones by the position alone.
    private static Vector3 FreshPoint(Transform x, Vector3 local)
    {
        bool plain = x.LocalRotation == Quaternion.Identity && x.LocalScale == Vector3.One;
        var p = x.LocalPosition + (plain ? local + Vector3.Zero : Vector3.Transform(local * x.LocalScale, x.LocalRotation));
        return x.Parent == null ? p : FreshPoint(x.Parent, p);
    }

    private static void AssertBits(Transform x, string what, Vector3 want, Vector3 got)
    {
        static string B(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";
        Assert.True(B(got) == B(want), $"{x.Object.Name}: {what} {got}, afresh {want}");
    }

    private static (Vector3 pos, Quaternion rot, Vector3 scale, Vector3 fwd) Read(Transform x) => (x.Position, x.Rotation, x.LossyScale, x.Forward);

    // Worked out from the local poses alone (TransformPoint keeps nothing).
    private static (Vector3 pos, Quaternion rot, Vector3 scale, Vector3 fwd) Fresh(Transform x)
    {
        var rot = FreshRotation(x);
        return (x.Parent == null ? x.LocalPosition : x.Parent.TransformPoint(x.LocalPosition), rot, FreshScale(x), Vector3.Transform(Vector3.UnitZ, rot));
    }

    private static Quaternion FreshRotation(Transform x) => x.Parent == null ? x.LocalRotation : FreshRotation(x.Parent) * x.LocalRotation;
    private static Vector3 FreshScale(Transform x) => x.Parent == null ? x.LocalScale : FreshScale(x.Parent) * x.LocalScale;

    private static void AssertSame(Transform x, (Vector3 pos, Quaternion rot, Vector3 scale, Vector3 fwd) got, (Vector3 pos, Quaternion rot, Vector3 scale, Vector3 fwd) want)
    {
        static string B(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8} {BitConverter.SingleToInt32Bits(v.Y):x8} {BitConverter.SingleToInt32Bits(v.Z):x8}";
        static string Q(Quaternion q) => B(new Vector3(q.X, q.Y, q.Z)) + $" {BitConverter.SingleToInt32Bits(q.W):x8}";
        Assert.True(B(got.pos) == B(want.pos), $"{x.Object.Name}: position {got.pos}, afresh {want.pos}");
        Assert.True(Q(got.rot) == Q(want.rot), $"{x.Object.Name}: rotation {got.rot}, afresh {want.rot}");
        Assert.True(B(got.scale) == B(want.scale), $"{x.Object.Name}: scale {got.scale}, afresh {want.scale}");
        Assert.True(B(got.fwd) == B(want.fwd), $"{x.Object.Name}: forward {got.fwd}, afresh {want.fwd}");
    }
}
