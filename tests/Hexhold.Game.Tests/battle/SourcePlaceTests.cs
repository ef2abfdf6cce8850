using Hexhold.Engine;

namespace Hexhold.Game.Tests.Battle;

public class SourcePlaceTests
{
    /// <summary>A bot with a level-1 castle at (6, 6), so (7, 6) is its cell, claimed by that castle.</summary>
    private static (EconWorld w, Player p, Castle c) Owned()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true, colorNum: 1);
        var c = w.Place(p, 6, 6, 1);
        return (w, p, c);
    }

    /// <summary>Frames at which <paramref name="value"/> changed, over <paramref name="frames"/> frames.</summary>
    private static List<int> Changes(EconWorld w, Func<int> value, int frames)
    {
        var at = new List<int>();
        int last = value();
        for (int i = 1; i <= frames; i++)
        {
            w.Step();
            if (value() != last) { at.Add(i); last = value(); }
        }
        return at;
    }

    [Theory]
    // kind, wood per tick, rock per tick, container
    [InlineData(SourcePlace.KindForest, 1, 0, "TREES")]
    [InlineData(SourcePlace.KindMine, 0, 1, "MINES")]
    [InlineData(SourcePlace.KindMill, 0, 0, "MILLS")]
    public void Each_kind_registers_locks_its_cell_and_pays_its_owner(int kind, int wood, int rock, string container)
    {
        var (w, p, _) = Owned();
        var place = w.AddPlace(7, 6, kind, getTime: 2f);
        w.Step();
        Assert.Equal(container, place.Object.Parent!.Name);
        Assert.True(w.Cell(7, 6).locked);
        Assert.Same(w.Cell(7, 6), place.hex);

        w.Step(60 + 3 * 120); // the first tick within 0.91 s, then three more
        Assert.Equal(4 * wood, p.tree);
        Assert.Equal(4 * rock, p.rock);
        Assert.Equal(kind == SourcePlace.KindMill ? 1 : 0, p.food);
        Assert.Same(p, place.player);
    }

    [Theory]
    // owner's growth, seconds between ticks after the first
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(1.5f, 2f / 1.5f)]
    public void Ticks_run_in_the_owners_grown_time_adopted_at_the_first_paying_tick(float growth, float interval)
    {
        var (w, p, _) = Owned();
        p.growSpeedCoef = growth;
        var place = w.AddPlace(7, 6, SourcePlace.KindForest, getTime: 2f);
        var pays = Changes(w, () => p.tree, 600);
        Assert.InRange(EconWorld.Seconds(pays[0]), 0f, 0.95f);
        Assert.Equal(growth, place.growSpeedCoef);
        for (int i = 1; i < pays.Count; i++)
            Assert.InRange(EconWorld.Seconds(pays[i] - pays[i - 1]), interval - 0.03f, interval + 0.03f);
    }

    [Fact]
    public void An_unowned_place_never_pays_nor_sends_workers_and_ticks_at_growth_1()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        p.growSpeedCoef = 3f;
        var place = w.AddPlace(7, 6, SourcePlace.KindForest);
        w.Step(600);
        Assert.Null(place.player);
        Assert.Equal(0, p.tree);
        Assert.Equal(1f, place.growSpeedCoef);
        Assert.Equal(0, w.Count<Minion>());
    }

    [Fact]
    public void A_captured_mill_moves_its_food_point_at_its_next_tick()
    {
        var (w, a, c) = Owned();
        var b = w.AddPlayer("B", bot: true, colorNum: 2);
        var mill = w.AddPlace(7, 6, SourcePlace.KindMill, getTime: 2f);
        w.Step(60);
        Assert.Equal(1, a.food);
        Assert.Equal(a.flagColor, mill.Object.GetComponent<MeshRenderer>()!.Material.Color);

        c.GetDamage(1000, b);
        // The locked mill cell stays with the old owner through the first-ring take-over, then the
        // castle's own ring claim hands it over.
        Assert.Same(b, w.Cell(7, 6).player);
        Assert.Equal(1, a.food);
        Assert.Equal(0, b.food);

        w.Step(125);
        Assert.Equal(0, a.food);
        Assert.Equal(1, b.food);
        Assert.Same(b, mill.player);
        Assert.Equal(b.flagColor, mill.Object.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(0, a.tree + a.rock + b.tree + b.rock);
    }

    [Theory]
    // visualEveryTic, ticks, workers sent
    [InlineData(0, 6, 6)]
    [InlineData(3, 8, 2)]
    public void Workers_go_out_every_visualEveryTic_plus_1_ticks_and_vanish_at_the_building(int every, int ticks, int sent)
    {
        var (w, p, c) = Owned();
        var place = w.AddPlace(7, 6, SourcePlace.KindForest, getTime: 2f, visualEveryTic: every);
        // A worker that vanished may come back from its pool as the next one: each life counts, as it was when seen.
        var seen = new Dictionary<(Minion, int), (SceneObject? Target, string Name)>();
        int frames = 0;
        // First tick lands in the first second; run to just before tick number ticks + 1.
        int total = 60 + (ticks - 1) * 120 + 60;
        for (; frames < total; frames++)
        {
            w.Step();
            foreach (var m in w.World.Roots.Select(r => r.GetComponent<Minion>()).Where(m => m != null && m.IsAlive)) seen.TryAdd((m!, m!.Object.Generation), (m.target, m.Object.Name));
        }
        Assert.Equal(ticks, p.tree);
        Assert.Equal(sent, seen.Count);
        Assert.All(seen.Values, m => Assert.Same(c.Object, m.Target));
        Assert.All(seen.Values, m => Assert.Equal("TreeWorker0", m.Name));
        Assert.Equal(w.CastleOf(w.CastleT).curRock, c.curRock); // resource workers do no construction work
        // A worker walks the one unit to the castle in a second and is gone; ticks are two seconds apart.
        Assert.True(seen.Keys.Count(m => m.Item1.Object.Generation == m.Item2 && !m.Item1.Object.IsRemoved) <= 1);
    }

    [Fact]
    public void A_place_keeps_sending_workers_to_the_building_it_first_recorded()
    {
        var (w, p, c) = Owned();
        var place = w.AddPlace(7, 6, SourcePlace.KindForest, getTime: 1f);
        w.Step(60);
        var tower = w.Place(p, 8, 6, 1, type: 1);
        w.Step(300);
        Assert.Same(c.Object, place.castle);
    }
}
