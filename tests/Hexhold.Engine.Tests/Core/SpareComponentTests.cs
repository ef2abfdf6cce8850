using Hexhold.Engine;
using Hexhold.Tests.Shared;

namespace Hexhold.Engine.Tests.Core;

/// <summary>
/// Spares made ahead for a component class an object adds and removes all match long (a building's pop-ins): the
/// first few at once swap in behaviour lists built for every order, more than those take lists the object writes anew.
/// </summary>
public class SpareComponentTests
{
    private const int Covered = 2, Beyond = 4;

    private sealed class Keep : Behaviour
    {
        protected internal override void Update() { }
    }

    // Plain values only, so a removed one can serve again.
    private sealed class Pop : Behaviour
    {
        public int step;
        protected internal override void Update() => step++;
    }

    // Adds and takes away pops in its own update, holding the object's behaviour list from before as a contact walk would.
    private sealed class Churn : Behaviour
    {
        public SceneObject? Target;
        public int Seed;
        public string? Broken;
        private GameRandom? _random;
        private readonly Behaviour?[] _held = new Behaviour?[Covered + Beyond + 4];

        protected internal override void Update()
        {
            var o = Target!;
            _random ??= new GameRandom(Seed);
            var held = o.Behaviours;
            for (int i = 0; i < held.Length; i++) _held[i] = held[i];
            int changes = _random.Range(0, 6);
            for (int c = 0; c < changes; c++)
            {
                int pops = 0;
                foreach (var comp in o.ComponentList) if (comp is Pop) pops++;
                bool add = pops == 0 || (pops < Covered + Beyond && _random.Range(0, 2) == 0);
                if (add) o.AddComponent<Pop>();
                else if (_random.Range(0, 2) == 0) o.RemoveComponent(o.GetComponent<Pop>()!);
                // A timed removal, as a pop-in's own (it goes at the step's due work).
                else W.RemoveComponent(LastPop(o), 0.001f);
                var now = o.Behaviours;
                Broken ??= SameAsComponents(o, now);
            }
            for (int i = 0; i < held.Length; i++)
                if (!ReferenceEquals(held[i], _held[i])) Broken ??= "a list held from before the changes was written in the same step";
        }

        private static Pop LastPop(SceneObject o)
        {
            Pop? last = null;
            foreach (var comp in o.ComponentList) if (comp is Pop p) last = p;
            return last!;
        }
    }

    private static string? SameAsComponents(SceneObject o, Behaviour[] list)
    {
        var slots = o.BehaviourSlots;
        int k = 0;
        for (int i = 0; i < o.ComponentList.Count; i++)
        {
            if (o.ComponentList[i] is not Behaviour b) continue;
            if (k >= list.Length || !ReferenceEquals(list[k], b) || slots[k] != i) return $"behaviour list differs from the components at slot {i}";
            k++;
        }
        return k == list.Length ? null : $"behaviour list holds {list.Length}, the components {k}";
    }

    private static (World World, SceneObject Castle, Churn Churn) Start(int seed)
    {
        var world = new World();
        var castle = world.CreateObject("castle");
        castle.AddComponent<Keep>();
        castle.AddComponent<BoxCollider>();
        world.PrewarmSpares(castle, typeof(Pop), Covered, Beyond);
        var churn = world.CreateObject("churn").AddComponent<Churn>();
        churn.Target = castle;
        churn.Seed = seed;
        return (world, castle, churn);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Lists_follow_the_components_however_many_come_and_go(int seed)
    {
        var (world, castle, churn) = Start(seed);
        int most = 0;
        for (int i = 0; i < 2000; i++)
        {
            world.Step();
            Assert.True(churn.Broken == null, $"step {i}: {churn.Broken}");
            Assert.Null(SameAsComponents(castle, castle.Behaviours));
            most = Math.Max(most, castle.Behaviours.Length - 1);
        }
        Assert.True(most == Covered + Beyond, $"at most {most} pops at once");
    }

    [Collection(AllocationCollection.Name)]
    public class Allocation
    {
        [Fact]
        public void Pops_past_the_built_ahead_lists_allocate_nothing()
        {
            var (world, _, churn) = Start(7);
            for (int i = 0; i < 200; i++) world.Step();
            Assert.Equal(0, SteadyAllocation.LeastBytes(() => { for (int i = 0; i < 500; i++) world.Step(); }));
            Assert.Null(churn.Broken);
        }
    }
}
