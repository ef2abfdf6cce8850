/*
 * Follows a Castle building through its life on a hex grid: set-up, construction by workers, level
 * rises, capture and regeneration. EconWorld supplies the players, the grid and a template
 * building; a test changes the template before Place when the new building must start with that
 * value. Ownership, level and payment are checked straight after the call that changes them, while
 * the model, the price and the unit room after a rise are checked one frame later. Timed behaviour
 * is counted in frames at 60 a second.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Battle;

public class CastleSetUpTests
{
    [Fact]
    public void A_level_3_castle_is_its_owners_with_model_room_hit_points_and_three_rings()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        // Place completes the set-up itself: the assertions below hold without a single step.
        var c = w.Place(p, 6, 6, 3);

        Assert.True(c.activated);
        Assert.Equal(3, c.lvl);
        Assert.Equal(0, c.buildType);
        Assert.Same(p, c.player);
        Assert.Equal(p.id.ToString(), c.Object.Name);
        Assert.Same(p.BuildingsParent, c.Object.Parent);
        Assert.Equal(1, p.countCastles);
        Assert.Equal(3 * EconWorld.MaxUnitsPerLevel, p.maxUnits);
        Assert.Equal(300, c.maxhp);
        Assert.Equal(300, c.hp);
        // At level 3 the values scale from level 1: 3 × 100 hit points and a price of 3 × 50 rock.
        Assert.Equal(150, c.priceToUpgrade);
        Assert.Equal(3, c.maxlvl);
        Assert.Equal(3, c.unit_type);
        Assert.Equal("Castle_L3", c.model!.Name);
        Assert.Same(c.Object, c.model.Parent);
        // The cell itself plus rings of 6, 12 and 18 make 37. A level 2 castle owns the same
        // number in the territory cases below, so level 3 adds no ring.
        Assert.Equal(1 + 6 + 12 + 18, w.CellCount(p));
        Assert.Equal(Vector3.Zero, c.progressBar!.Transform.LocalScale);
        Assert.Equal(0.1f, c.Position.Y, 4);
        // The model wears the owner's flag colour on its own material copy.
        Assert.Equal(p.flagColor, c.model.GetComponent<MeshRenderer>()!.Material.Color);
        // The template's own model must stay white. Tinting a shared material would recolour the
        // buildings of other players.
        Assert.Equal(Color.White, w.CastleT.GetComponent<Castle>()!.Castles[3].GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void A_new_building_locks_its_cell_and_makes_its_neighbours_busy()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        w.Place(p, 6, 6, 1);
        Assert.True(w.Cell(6, 6).locked);
        // Direct neighbours become busy without being locked, and a cell two steps away is
        // untouched. This spacing decides where the next building may stand.
        Assert.True(w.Cell(7, 6).buisy);
        Assert.False(w.Cell(7, 6).locked);
        Assert.False(w.Cell(8, 6).buisy);
    }

    /// <summary>
    /// For types 0 and 2 these cases fit level + bonusRange rings: level 1 with bonus 1 gives two
    /// rings, 1 + 6 + 12 = 19, and with bonus 2 three rings, 37. Type 1 stays at one ring whatever
    /// its level or race, and a level 0 site owns just its own cell.
    /// </summary>
    [Theory]
    // type, race, level, cells owned
    [InlineData(0, 0, 1, 19)]
    [InlineData(0, 0, 2, 37)]
    [InlineData(0, 2, 1, 37)]
    [InlineData(2, 0, 1, 19)]
    [InlineData(1, 0, 1, 7)]
    [InlineData(1, 2, 3, 7)]
    [InlineData(0, 0, 0, 1)]
    public void Territory_grows_with_level_and_race_2s_bonus_ring(int type, int race, int level, int cells)
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true, race: race);
        var c = w.Place(p, 6, 6, level, type);
        Assert.Equal(cells, w.CellCount(p));
        // The bonus is recorded even where it does not show in the cell count, as for type 1 with
        // race 2.
        Assert.Equal(race == 2 ? 2 : 1, c.bonusRange);
    }

    [Fact]
    public void A_hand_placed_building_sets_itself_up_for_the_player_it_stands_under_on_its_first_frame()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        var o = new SceneObject("placed");
        w.CastleOf(w.CastleT).selfActive = true;
        w.CastleOf(w.CastleT).lvl = 2;
        // Clones the template directly under the player's object instead of going through Place.
        // The building has to find its owner from that parent on its first frame, and then moves
        // under BuildingsParent.
        var placed = w.World.Clone(w.CastleT, HexGrid.ToWorld(6, 6), Quaternion.Identity, p.Object);
        var c = placed.GetComponent<Castle>()!;
        Assert.False(c.activated);

        w.Step();

        Assert.True(c.activated);
        Assert.Equal(2, c.lvl);
        Assert.Same(p.BuildingsParent, placed.Parent);
        Assert.Equal(1, p.countCastles);
        Assert.Equal(37, w.CellCount(p));
    }
}

public class ConstructionTests
{
    /// <summary>
    /// One of the five units of work is done at the start, so four workers leave and workersCount
    /// falls from 5 to 1. growSpeedCoef shortens the gap between departures but changes neither
    /// their number nor the steps of the bar.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_site_needing_5_with_1_done_sends_4_workers_and_completes_on_the_4th_arrival(float growth)
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        p.growSpeedCoef = growth;
        var c = w.Place(p, 6, 6, 0);
        Assert.Equal(5, c.workersCount);
        Assert.Equal(1, w.CellCount(p));

        var sends = new List<int>();
        var bar = new List<float>();
        var anim = new List<float>();
        int lastWorkers = c.workersCount, lastRock = c.tempCurRock, frame = 0, doneAt = -1;
        // The frame cap ends the loop if the site never completes; doneAt then stays -1 and the
        // checks below fail instead of the test hanging.
        while (c.lvl == 0 && frame < 2000)
        {
            w.Step();
            frame++;
            if (c.workersCount != lastWorkers) { sends.Add(frame); lastWorkers = c.workersCount; }
            if (c.tempCurRock != lastRock)
            {
                // Sampling just above 0 leaves out the reset on completion, which would otherwise
                // add a reading to the expected three.
                if (c.tempCurRock > 0) { bar.Add(c.progressBar!.Target); anim.Add(c.modelAnimator!.NormalizedTimeOn(0)); }
                lastRock = c.tempCurRock;
            }
            if (c.lvl == 1) doneAt = frame;
        }

        Assert.Equal(4, sends.Count);
        Assert.Equal(1, c.workersCount);
        // The first worker leaves on the first frame, without waiting for an interval.
        Assert.Equal(1, sends[0]);
        int interval = (int)MathF.Round(Castle.WorkerInterval / growth * 60);
        // One frame of slack either way absorbs the rounding of an interval to whole frames.
        for (int i = 1; i < sends.Count; i++) Assert.InRange(sends[i] - sends[i - 1], interval - 1, interval + 1);
        // The bar reads 2/5, 3/5, 4/5 and the build-up pose stands at the same fraction.
        Assert.Equal(new[] { 0.4f, 0.6f, 0.8f }, bar.Select(x => MathF.Round(x, 3)));
        Assert.Equal(new[] { 0.4f, 0.6f, 0.8f }, anim.Select(x => MathF.Round(x, 3)));
        Assert.Equal("build_castle", c.modelAnimator!.CurrentStateOn(0));
        // The fourth arrival completes it: level 1, work back at 0.
        Assert.InRange(doneAt - sends[3], 1, 3);
        Assert.Equal(0, c.curRock);

        // The finished model, the wider territory and the unit room are checked after one more
        // frame.
        w.Step();
        Assert.Equal("Castle_L1", c.model!.Name);
        Assert.Equal(19, w.CellCount(p));
        Assert.Equal(EconWorld.MaxUnitsPerLevel, p.maxUnits);
        Assert.Equal(0, w.Count<Minion>());
    }

    [Fact]
    public void A_tower_site_poses_the_tower_build_animation()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        var c = w.Place(p, 6, 6, 0, type: 1);
        // Waits until both work counters show the first arrival, so that the animation has been
        // posed before its state is read.
        w.StepUntil(() => c.curRock == 2 && c.tempCurRock == 2);
        Assert.Equal("build_tower", c.modelAnimator!.CurrentStateOn(0));
    }

    [Fact]
    public void A_stopped_clock_holds_the_workers_back()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        // Stopped before the site is placed, because the first worker would otherwise leave on the
        // first frame.
        w.World.Clock.Rate = 0;
        var c = w.Place(p, 6, 6, 0);
        w.Step(300);
        Assert.Equal(5, c.workersCount);
        Assert.Equal(1, c.curRock);
    }
}

public class LevelRiseTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_working_building_rises_by_time_in_grown_time_up_to_its_top_level(float growth)
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).levelupCastleTime = 2f;
        var p = w.AddPlayer("P", bot: true);
        p.growSpeedCoef = growth;
        var c = w.Place(p, 6, 6, 1);

        int frames = w.StepUntil(() => c.lvl == 2);
        // Growth 2 halves the wait: 2 s of grown time pass in 1 s, or 60 frames.
        Assert.InRange(EconWorld.Seconds(frames), 2f / growth - 0.05f, 2f / growth + 0.05f);
        w.Step();
        Assert.Equal("Castle_L2", c.model!.Name);
        // The old share goes before the new one comes: 2 × 2, not 1 × 2 + 2 × 2.
        Assert.Equal(2 * EconWorld.MaxUnitsPerLevel, p.maxUnits);

        // Ten seconds of grown time would be enough for five more rises at 2 s each, yet the level
        // stops at 3.
        w.Step((int)(10 / growth * 60));
        Assert.Equal(3, c.lvl);
        Assert.Equal(3 * EconWorld.MaxUnitsPerLevel, p.maxUnits);
    }

    /// <summary>
    /// The price is 50 × level for type 0 and 200 × level for the others, and having exactly that
    /// much is enough. A type 1 building at level 2 costs 400, so 399 is refused. The last row is
    /// already at the top level, where no amount of rock buys a rise.
    /// </summary>
    [Theory]
    // type, level, rock, raised
    [InlineData(0, 1, 49, false)]
    [InlineData(0, 1, 50, true)]
    [InlineData(0, 2, 99, false)]
    [InlineData(0, 2, 100, true)]
    [InlineData(1, 2, 399, false)]
    [InlineData(1, 2, 400, true)]
    [InlineData(2, 1, 200, true)]
    [InlineData(0, 3, 10_000, false)]
    public void The_human_pays_rock_for_a_level_or_sees_the_message_and_keeps_it(int type, int level, int rock, bool raised)
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P");
        var c = w.Place(p, 6, 6, level, type);
        int price = (type == 0 ? 50 : 200) * level;
        Assert.Equal(price, c.priceToUpgrade);
        p.rock = rock;

        c.TryUpgradeCastle();

        if (raised)
        {
            Assert.Equal(level + 1, c.lvl);
            Assert.Equal(rock - price, p.rock);
            Assert.Equal("-" + price, w.Waste.Text);
            Assert.False(w.Banner.Showing);
            // Level and rock change within the call; the next price and the unit room are read
            // after a frame.
            w.Step();
            Assert.Equal((type == 0 ? 50 : 200) * (level + 1), c.priceToUpgrade);
            Assert.Equal((level + 1) * EconWorld.MaxUnitsPerLevel, p.maxUnits);
        }
        else
        {
            Assert.Equal(level, c.lvl);
            Assert.Equal(rock, p.rock);
            Assert.Equal(Castle.NotEnoughRock, w.Banner.Text);
            Assert.Equal("", w.Waste.Text);
        }
    }

    [Fact]
    public void A_bot_is_refused_silently_and_pays_silently()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("B", bot: true);
        var c = w.Place(p, 6, 6, 1);
        // A bot pays the same 50 as the human, but neither the refusal nor the payment writes to
        // the screen texts.
        p.rock = 49;
        c.TryUpgradeCastle();
        Assert.Equal(1, c.lvl);
        Assert.False(w.Banner.Showing);
        p.rock = 50;
        c.TryUpgradeCastle();
        Assert.Equal(2, c.lvl);
        Assert.Equal("", w.Waste.Text);
    }

    [Fact]
    public void A_paid_rise_from_a_construction_site_is_free_and_completes_it()
    {
        var w = new EconWorld();
        var p = w.AddPlayer("B", bot: true);
        var c = w.Place(p, 6, 6, 0);
        // The bot holds no rock. The price fits 50 × level, which is 0 at level 0, so the rise
        // goes through and nothing is taken.
        c.TryUpgradeCastle();
        Assert.Equal(1, c.lvl);
        Assert.Equal(0, p.rock);
    }

    /// <summary>
    /// The maximum doubles from 100 to 200, so the hit points must double too: 50 / 100 becomes 100
    /// / 200. The row starting at 1 catches an integer division done too early, which would turn 1
    /// / 100 into 0.
    /// </summary>
    [Theory]
    // hp before, hp after (maxhp_start 100, level 1 → 2)
    [InlineData(100, 200)]
    [InlineData(50, 100)]
    [InlineData(1, 2)]
    public void The_hit_point_fraction_carries_over_to_the_new_maximum(int before, int after)
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).inWar = true; // no regeneration in the way
        var p = w.AddPlayer("P", bot: true);
        var c = w.Place(p, 6, 6, 1);
        c.hp = before;
        p.rock = 50;
        c.TryUpgradeCastle();
        w.Step();
        Assert.Equal(200, c.maxhp);
        Assert.Equal(after, c.hp);
    }
}

public class CaptureTests
{
    /// <summary>
    /// The new owner receives half of the maximum for the kept level, rounded down: 51 / 2 gives
    /// 25, and 3 × 100 / 2 gives 150.
    /// </summary>
    [Theory]
    // maxhp_start, level, hp after capture
    [InlineData(51, 1, 25)]
    [InlineData(100, 1, 50)]
    [InlineData(100, 3, 150)]
    public void A_captured_building_keeps_its_level_with_half_its_hit_points(int maxhp, int level, int hpAfter)
    {
        var w = new EconWorld();
        w.CastleOf(w.CastleT).maxhp = maxhp;
        var a = w.AddPlayer("A", bot: true, colorNum: 1);
        var b = w.AddPlayer("B", bot: true, colorNum: 2);
        var c = w.Place(a, 6, 6, level);

        // Damage equal to the remaining hit points is enough to capture; it need not exceed them.
        c.GetDamage(c.hp, b);

        Assert.Same(b, c.player);
        Assert.Equal(level, c.lvl);
        Assert.Equal(hpAfter, c.hp);
    }

    [Fact]
    public void A_capture_moves_the_unit_room_the_count_the_name_the_cells_and_the_colours()
    {
        var w = new EconWorld();
        var a = w.AddPlayer("A", bot: true, colorNum: 1);
        var b = w.AddPlayer("B", bot: true, colorNum: 2);
        var c = w.Place(a, 6, 6, 3);
        // The extra unit of room must survive the capture. A level 3 building gives 3 × 2 = 6, so
        // A goes from 7 to 1, which shows that the share is subtracted and the total is not simply
        // reset.
        a.maxUnits += 1;
        b.maxUnits = 4;
        b.countCastles = 1;

        // 299 of 300 leaves one hit point, and the owner stays. The next hit of 5 captures,
        // although it exceeds what is left.
        c.GetDamage(299, b);
        Assert.Same(a, c.player);
        Assert.Equal(1, c.hp);

        c.GetDamage(5, b);

        Assert.Equal(1, a.maxUnits);
        Assert.Equal(4 + 6, b.maxUnits);
        Assert.Equal(0, a.countCastles);
        Assert.Equal(2, b.countCastles);
        Assert.Equal(b.id.ToString(), c.Object.Name);
        Assert.Same(b.BuildingsParent, c.Object.Parent);
        Assert.Equal(0, w.CellCount(a));
        Assert.Equal(37, w.CellCount(b));
        Assert.Null(c.targetUnit);
        w.Step();
        Assert.Equal(b.flagColor, c.model!.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void Race_2s_extra_ring_stays_with_the_building_after_a_race_0_capture()
    {
        var w = new EconWorld();
        var a = w.AddPlayer("A", bot: true, race: 2);
        var b = w.AddPlayer("B", bot: true, race: 0);
        var c = w.Place(a, 6, 6, 1);
        Assert.Equal(37, w.CellCount(a));

        c.GetDamage(1000, b);

        // bonusRange is fixed when the building is first set up, so the race 0 owner keeps three
        // rings at level 1. The next test shows the same rule the other way round.
        Assert.Equal(2, c.bonusRange);
        Assert.Equal(37, w.CellCount(b));
    }

    [Fact]
    public void A_race_2_capture_does_not_widen_a_building_first_set_up_by_race_0()
    {
        var w = new EconWorld();
        var a = w.AddPlayer("A", bot: true, race: 0);
        var b = w.AddPlayer("B", bot: true, race: 2);
        var c = w.Place(a, 6, 6, 1);
        c.GetDamage(1000, b);
        Assert.Equal(1, c.bonusRange);
        Assert.Equal(19, w.CellCount(b));
    }

    [Fact]
    public void Hits_under_the_shield_are_ignored_until_it_runs_out_in_frame_time()
    {
        var w = new EconWorld();
        var a = w.AddPlayer("A", bot: true);
        var b = w.AddPlayer("B", bot: true);
        var c = w.Place(a, 6, 6, 1);
        a.growSpeedCoef = 2f; // growth does not shorten the shield
        c.timerInvul = 6f;
        // About 5.9 s pass here. If growth 2 sped up the shield, it would have ended after 3 s and
        // this hit would capture. Twelve more frames bring the total to about 6.1 s, past the end.
        w.Step((int)(5.9f * 60));
        c.GetDamage(1000, b);
        Assert.Same(a, c.player);
        Assert.Equal(100, c.hp);

        w.Step(12);
        c.GetDamage(1000, b);
        Assert.Same(b, c.player);
    }

    [Fact]
    public void A_player_in_build_mode_sees_its_captured_cells_at_once()
    {
        var w = new EconWorld();
        var a = w.AddPlayer("A", bot: true);
        var b = w.AddPlayer("B", bot: true);
        var c = w.Place(a, 6, 6, 1);
        // Build mode is switched on before B owns a cell here, so the capture itself has to
        // refresh the marks, with no frame in between. A cell two steps away becomes buildable,
        // while the neighbour is owned but busy.
        b.ShowHexForBuild(true);
        c.GetDamage(1000, b);
        Assert.True(w.Cell(8, 6).canbuild);
        Assert.False(w.Cell(7, 6).canbuild);
    }
}

public class RegenerationTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Hit_points_come_back_one_tick_per_regen_time_of_grown_time(float growth)
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: true);
        p.growSpeedCoef = growth;
        var c = w.Place(p, 6, 6, 1);
        c.hp = 90;
        w.Step(); // the first tick comes at once: the countdown starts at 0
        Assert.Equal(91, c.hp);
        w.Step((int)(4 / growth * 60) + 1);
        // From 91, four seconds of grown time bring three or four more ticks, depending on where
        // the frames fall.
        Assert.InRange(c.hp, 94, 95);
        // Twenty seconds are more than the missing points need, so this checks that regeneration
        // stops at the maximum.
        w.Step(60 * 20);
        Assert.Equal(100, c.hp);
    }

    [Fact]
    public void A_building_in_war_does_not_regenerate()
    {
        var w = new EconWorld();
        // Set on the template, so the building is at war from its first frame and does not even
        // get the immediate first tick.
        w.CastleOf(w.CastleT).inWar = true;
        var p = w.AddPlayer("P", bot: true);
        var c = w.Place(p, 6, 6, 1);
        c.hp = 90;
        w.Step(300);
        Assert.Equal(90, c.hp);
    }
}
