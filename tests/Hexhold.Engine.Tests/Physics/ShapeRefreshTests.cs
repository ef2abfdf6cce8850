using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

/// <summary>
/// Bodies standing still keep their shapes from step to step; every way a shape can change must still be seen at
/// the next step, and listeners that appear or go during the callbacks must be heard (or not) at once.
/// </summary>
public class ShapeRefreshTests
{
    // "a" (radius 0.3) sits one unit right of its plain parent at the origin; "b" waits at x = 2 (radius 0.3), apart.
    [Theory]
    [InlineData("own position")]
    [InlineData("parent position")]
    [InlineData("parent scale")]
    [InlineData("parent rotation")]
    [InlineData("radius")]
    [InlineData("centre")]
    [InlineData("new parent")]
    [InlineData("grandparent position")]
    public void A_body_that_stood_still_is_met_where_its_last_change_put_it(string change)
    {
        var w = new World();
        var log = new List<string>();
        var top = w.CreateObject("top");
        var parent = w.CreateObject("parent", top);
        var other = w.CreateObject("other");
        other.Transform.Position = new Vector3(0.6f, 0, 0);
        var a = new SceneObject("a");
        a.AddComponent(new Body());
        var sphere = new SphereCollider { Radius = 0.3f };
        a.AddComponent(sphere);
        a.AddComponent(new Probe { Journal = log });
        a.Transform.SetParent(parent.Transform, keepWorld: false);
        a.Transform.LocalPosition = new Vector3(1, 0, 0);
        w.Add(a);
        float bx = change == "parent rotation" ? -1.5f : 2f;
        Mover(w, "b", new Vector3(bx, 0, 0));
        for (int i = 0; i < 5; i++) w.Step();
        Assert.Empty(log);
        Assert.Equal(0, w.Physics.ContactCount);

        switch (change)
        {
            case "own position": a.Transform.LocalPosition = new Vector3(1.6f, 0, 0); break;
            case "parent position": parent.Transform.LocalPosition = new Vector3(0.6f, 0, 0); break;
            case "parent scale": parent.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f); break;
            case "parent rotation": parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); break;
            case "radius": sphere.Radius = 0.8f; break;
            case "centre": sphere.Center = new Vector3(0.6f, 0, 0); break;
            case "new parent": a.Transform.SetParent(other.Transform, keepWorld: false); break;
            case "grandparent position": top.Transform.LocalPosition = new Vector3(0.6f, 0, 0); break;
            default: throw new ArgumentException(change);
        }
        w.Step();
        Assert.Equal(new[] { "a begin b" }, log);
        Assert.Equal(1, w.Physics.ContactCount);
    }

    // a touches b, and c touches d far away; a's callback (the step's first) changes who listens on c.
    [Theory]
    [InlineData(false, true, "a begin b|c begin d")]   // a listener added to c hears c's contact in the same step
    [InlineData(true, false, "a begin b")]             // c's listener taken away before its contact is not called
    [InlineData(true, true, "a begin b|c begin d")]    // nothing changes: c is heard as usual
    public void A_listener_changed_by_an_earlier_callback_is_heard_as_it_is_at_its_own_contact(bool listensAtStart, bool listensAfter, string expected)
    {
        var w = new World();
        var log = new List<string>();
        var a = Mover(w, "a", Vector3.Zero, journal: log);
        Mover(w, "b", new Vector3(0.5f, 0, 0));
        var c = Mover(w, "c", new Vector3(10, 0, 0), journal: listensAtStart ? log : null);
        Mover(w, "d", new Vector3(10.5f, 0, 0));
        a.GetComponent<Probe>()!.OnBegin = (_, _) =>
        {
            var probe = c.GetComponent<Probe>();
            if (probe == null && listensAfter) c.AddComponent(new Probe { Journal = log });
            else if (probe != null && !listensAfter) c.RemoveComponent(probe);
        };
        w.Step();
        Assert.Equal(expected.Split('|'), log);
    }

    // A crowd under one moving container, some walking to the middle and some standing until pushed, against zones
    // and posts: the bodies' grid (staged, sized by the crowd) must meet the same pairs in the same order as testing
    // all pairs does, whether the crowd is packed or spread thin.
    [Theory]
    [InlineData(40, 2f, 2)]      // packed, every other one walking
    [InlineData(60, 60f, 3)]     // half spread thin: the grid takes coarse cells
    [InlineData(150, 6f, 1)]     // everyone walking
    [InlineData(150, 5f, 0)]     // nobody walking: shapes kept but for the ones pushed
    public void A_crowd_gives_the_same_callbacks_and_places_with_or_without_the_grid(int units, float spread, int walkEvery)
    {
        var (log, end) = RunCrowd(units, spread, walkEvery, grid: true);
        Assert.Contains(log, l => l.Contains(" stay u"));
        var (log2, end2) = RunCrowd(units, spread, walkEvery, grid: false);
        Assert.Equal(log, log2);
        Assert.Equal(end, end2);
    }

    private static (List<string> log, List<Vector3> end) RunCrowd(int units, float spread, int walkEvery, bool grid)
    {
        var w = new World(seed: 3);
        w.Physics.UseGrid = grid;
        var log = new List<string>();
        var rnd = new Random(units + (int)spread);
        var army = w.CreateObject("army");
        for (int i = 0; i < 4; i++)
        {
            var post = Solid(w, $"post{i}", new Vector3((float)rnd.NextDouble() * spread - spread / 2, 0, (float)rnd.NextDouble() * spread - spread / 2),
                new CylinderCollider { Radius = 0.5f, Height = 1 }, journal: log);
            post.AddComponent(new CylinderCollider { Radius = 1.5f, Height = 1, IsTrigger = true });
        }
        var movers = new List<SceneObject>();
        for (int i = 0; i < units; i++)
        {
            var u = new SceneObject($"u{i}");
            u.AddComponent(new Body());
            u.AddComponent(new SphereCollider { Radius = 0.15f + 0.1f * (float)rnd.NextDouble() });
            u.AddComponent(new Probe { Journal = log });
            if (walkEvery > 0 && i % walkEvery == 0) u.AddComponent(new Seeker { Target = Vector3.Zero });
            u.Transform.SetParent(army.Transform, keepWorld: false);
            // Every other one in a knot at the middle, the rest over the whole spread.
            float r = i % 2 == 0 ? Math.Min(spread, 3f) : spread;
            u.Transform.LocalPosition = new Vector3((float)rnd.NextDouble() * r - r / 2, 0, (float)rnd.NextDouble() * r - r / 2);
            w.Add(u);
            movers.Add(u);
        }
        for (int s = 0; s < 60; s++)
        {
            if (s == 30) army.Transform.LocalPosition = new Vector3(0.25f, 0, -0.25f);
            w.Step();
        }
        return (log, movers.Select(m => m.Position).ToList());
    }
}
