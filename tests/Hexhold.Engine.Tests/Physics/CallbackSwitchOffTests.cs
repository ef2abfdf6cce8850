using System.Numerics;
using static Hexhold.Engine.Tests.Physics.PhysicsFixture;

namespace Hexhold.Engine.Tests.Physics;

public class CallbackSwitchOffTests
{
    /// <summary>
    /// A body switched off by the first callback of a step hears nothing more in that step: neither the other side of
    /// the same contact nor its zone later on, whichever way it was switched off.
    /// </summary>
    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("collider removed")]
    public void A_body_switched_off_inside_a_callback_gets_no_further_calls_that_step(string how)
    {
        var w = new World();
        var log = new List<string>();
        var a = Mover(w, "a", Vector3.Zero, journal: log);
        var holder = new SceneObject("holder");
        w.Add(holder);
        var b = Mover(w, "b", new Vector3(0.5f, 0, 0), journal: log);
        b.Transform.SetParent(holder.Transform);
        Solid(w, "z", new Vector3(0.25f, 0, 0), new SphereCollider { Radius = 2, IsTrigger = true }, journal: log);
        bool done = false;
        a.GetComponent<Probe>()!.OnBegin = (p, contact) =>
        {
            if (done || contact.OtherObject != b) return;
            done = true;
            var collider = b.GetComponent<SphereCollider>()!;
            switch (how)
            {
                case "collider disabled": collider.Enabled = false; break;
                case "object deactivated": b.SetActive(false); break;
                case "parent deactivated": holder.SetActive(false); break;
                case "collider removed": b.RemoveComponent(collider); break;
            }
        };
        w.Step();
        Assert.Equal(new[] { "a begin b", "z inside a", "a inside z" }, log);

        // Untouched, the same scene reports every side.
        var w2 = new World();
        var log2 = new List<string>();
        Mover(w2, "a", Vector3.Zero, journal: log2);
        Mover(w2, "b", new Vector3(0.5f, 0, 0), journal: log2);
        Solid(w2, "z", new Vector3(0.25f, 0, 0), new SphereCollider { Radius = 2, IsTrigger = true }, journal: log2);
        w2.Step();
        Assert.Equal(new[] { "a begin b", "b begin a", "z inside a", "a inside z", "z inside b", "b inside z" }, log2);
    }
}
