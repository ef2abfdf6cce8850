/*
 * Plays the building templates of each race in a real level and checks the rules that the template
 * lists must keep. The played test stores the race and level, loads the scene, starts the game,
 * places a site on a free cell and steps the world until the workers should be done. The other two
 * tests only read templates from the shared library: one compares numbers and level lists across
 * races, the other follows the references from units to their death effects and from shooting
 * buildings to their arrows.
 */
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Content;

/// <summary>Each race's shipped templates play through a build: site, workers, levels, units.</summary>
public class RaceTemplateTests
{
    private static readonly string ContentDir = ShippedContent.Dir;
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ContentDir, new[] { typeof(GameAssembly).Assembly }));

    /// <summary>
    /// Counts 60 steps to a second and drops a part step, so 5 seconds are 300 steps.
    /// </summary>
    private static void Run(World w, float seconds)
    {
        for (int i = 0, n = (int)(seconds * 60); i < n; i++) w.Step();
    }

    /// <summary>
    /// Each row is a race and a building type: 0 castle, 1 tower, 2 heavy. The rows cover each race
    /// once and each type at least once.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void A_site_raised_from_the_race_templates_is_finished_by_its_workers(int race, int buildType)
    {
        var world = new World(seed: 11);
        world.Scenes.Source = Library.Value;
        // Race and level are stored before the scene is loaded and the game started; the race is
        // read back from the player below.
        world.Settings.SetInt(StoredKeys.CurRace, race);
        world.Settings.SetInt(StoredKeys.Level, 3);
        world.Scenes.LoadNow("3");
        world.Step();
        var gm = world.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.StartGame();
        world.Step();

        var human = gm.player!;
        Assert.Equal(race, human.race);
        // Single also proves that the player starts with one building, which is why the new site
        // can later be found as the one that is not the start.
        var start = human.BuildingsParent.Transform.Children.Single().Object.GetComponent<Castle>()!;
        Assert.Equal(3, start.lvl);

        // Build on a free cell of the start territory.
        human.tree = 1000;
        // The type is chosen before the cells are shown, and the cells must be shown before one
        // can be picked: the OnHex children searched below are read after that call. First throws
        // if no cell can be built on.
        human.buildtype = buildType;
        human.ShowHexForBuild(true);
        var cell = human.Transform.Children.Select(t => t.Object.GetComponent<OnHex>()!).First(h => h.canbuild);
        human.Build(cell.Object);
        var site = human.BuildingsParent.Transform.Children.Select(t => t.Object.GetComponent<Castle>()!).Single(c => c != start);
        Assert.Equal(0, site.lvl);
        Assert.True(site.curRock >= 1, "work must start at 1 or more so the workers can finish the site");

        // The time allowed grows with the rock the site needs, with a fifth to spare and one
        // second on top: a need of 10 gives 13 seconds.
        Run(world, 1.2f * site.needRock + 1);
        Assert.Equal(1, site.lvl);
        Assert.Equal(buildType, site.buildType);
        Assert.NotNull(site.model);

        // Castles and heavy buildings add unit room and produce; towers shoot instead.
        if (buildType == 1)
        {
            Assert.True(site.castleDistanceAttack);
            Assert.Empty(site.Units);
        }
        else
        {
            Assert.NotEmpty(site.Units);
            Assert.True(site.maxUnitsPerLevel > 0);
        }
        Run(world, 5);
        // Asked of the player and not of the site, because a tower's own unit list is empty and
        // this check runs for towers too.
        Assert.True(human.curUnits > 0);
        var unit = human.UnitsParent.Transform.Children.First().Object;
        Assert.Equal("Unit", unit.Tag);
        Assert.Equal(race, unit.GetComponent<MeshRenderer>()!.Model.Race);
    }

    [Fact]
    public void Races_differ_in_their_numbers_and_every_building_lists_its_levels()
    {
        var lib = Library.Value;
        var castles = Enumerable.Range(0, 4).Select(r => lib.GetTemplate($"race{r}.castle").GetComponent<Castle>()!).ToList();
        var units = Enumerable.Range(0, 4).Select(r => lib.GetTemplate($"race{r}.unit.l1").GetComponent<Unit>()!).ToList();
        // Tuples compare by value, so two races may share some of these five numbers but not all
        // of them.
        var signature = castles.Zip(units, (c, u) => (c.maxhp, c.maxUnitsPerLevel, c.knightRespTime, u.hp, u.speed)).ToList();
        Assert.Equal(4, signature.Distinct().Count());

        for (int r = 0; r < 4; r++)
        {
            foreach (var (id, type) in new[] { ("castle", 0), ("tower", 1), ("heavy", 2) })
            {
                var c = lib.GetTemplate($"race{r}.{id}").GetComponent<Castle>()!;
                var models = type == 1 ? c.Towers : c.Castles;
                // Entry 0 is the building site and entry n the model of level n, so three or four
                // levels mean a list of four or five entries.
                Assert.InRange(models.Count - 1, 3, 4);
                Assert.True(models[0].GetComponent<Animator>()!.HasState(type == 1 ? "build_tower" : "build_castle"));
                Assert.All(models.Skip(1), m => Assert.NotNull(m.GetComponent<FlagColor>()));
                Assert.Equal(Enumerable.Range(1, models.Count - 1), models.Skip(1).Select(m => m.GetComponent<MeshRenderer>()!.Model.Level));
                // The unit list runs parallel to the models, entry 0 included; towers are left out
                // because they have no units.
                if (type != 1) Assert.Equal(models.Count, c.Units.Count);
                Assert.Equal("Castle", c.Object.Tag);
                Assert.False(c.selfActive);
            }
            Assert.True(lib.GetTemplate($"race{r}.worker.build").GetComponent<Minion>()!.worker);
            // Only the builder carries the worker flag; the three gatherers must not.
            Assert.All(new[] { "tree", "rock", "food" }, w => Assert.False(lib.GetTemplate($"race{r}.worker.{w}").GetComponent<Minion>()!.worker));
        }
        Assert.NotNull(lib.GetTemplate("race3.undead").GetComponent<Unit>());
    }
    [Fact]
    public void Every_unit_of_every_race_carries_its_death_effect_and_every_shooting_building_its_arrow()
    {
        var lib = Library.Value;
        var unitsPerRace = new int[4];
        foreach (var id in lib.TemplateIds.Where(t => t.StartsWith("race", StringComparison.Ordinal)))
        {
            var root = lib.GetTemplate(id);
            // The race is the single digit after "race", so "race2.unit.l1" gives 2. It indexes
            // the four counters, so a fifth race needs a larger array.
            int race = id[4] - '0';
            if (root.GetComponent<Unit>() is { } unit)
            {
                unitsPerRace[race]++;
                var fx = unit.deathEffect;
                Assert.True(fx != null, $"{id} has no death effect");
                // The effect must be hidden while the unit lives and be a direct child of the
                // unit's own template.
                Assert.False(fx.ActiveSelf, $"{id}: the death effect shows before the death");
                Assert.Same(root.Transform, fx.Transform.Parent);
                Assert.Equal("fx_puff", fx.GetComponent<MeshRenderer>()!.Model.Kind);
                Assert.True(fx.GetComponent<Animator>()!.HasState("puff"), $"{id}: the death effect does not play");
            }
            // Matches only buildings that have the distance attack switched on, whatever their
            // name.
            if (root.GetComponent<Castle>() is { castleDistanceAttack: true } shooter)
            {
                var arrow = shooter.arrow;
                Assert.True(arrow != null, $"{id} shoots without an arrow");
                Assert.Equal("arrow", arrow.GetComponent<MeshRenderer>()!.Model.Kind);
                Assert.True(arrow.GetComponent<Animator>()!.HasState(Castle.ArrowTrail), $"{id}: the arrow has no trail");
            }
        }
        // Without this count a race with no unit templates would pass, as the loop would have
        // nothing to check.
        Assert.All(unitsPerRace, n => Assert.True(n > 0, "a race has no unit templates"));
    }
}
