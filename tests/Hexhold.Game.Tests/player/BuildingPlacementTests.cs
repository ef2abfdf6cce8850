/*
 * Tests placing buildings on hex cells in an EconWorld: what a build costs, which cells accept it,
 * and how build mode lights cells and shows upgrade buttons. Most tests start from Home, switch
 * build mode on with ShowHexForBuild and then call Build on a cell's object. The build type is set
 * before build mode is switched on, because it decides which cells are lit.
 */
using Hexhold.Engine;
using Hexhold.Game.Tests.Battle;

namespace Hexhold.Game.Tests.Players;


public class BuildingPlacementTests
{
    /// <summary>A player with a level-1 castle at (6, 6): (7, 6) is busy, (8, 6) free, (6, 6) locked.</summary>
    private static (EconWorld w, Player p, Castle home) Home(bool bot = false)
    {
        var w = new EconWorld();
        var p = w.AddPlayer("P", bot: bot);
        var home = w.Place(p, 6, 6, 1);
        return (w, p, home);
    }

    /// <summary>
    /// Each type is tried at exactly its price and at one wood less, which pins the comparison:
    /// equal is enough, one short is not.
    /// </summary>
    [Theory]
    // build type, wood, built
    [InlineData(0, EconWorld.PriceCastle, true)]
    [InlineData(0, EconWorld.PriceCastle - 1, false)]
    [InlineData(1, EconWorld.PriceTower, true)]
    [InlineData(1, EconWorld.PriceTower - 1, false)]
    [InlineData(2, EconWorld.PriceHeavy, true)]
    [InlineData(2, EconWorld.PriceHeavy - 1, false)]
    public void The_human_pays_the_price_of_the_type_or_sees_the_wood_message(int type, int wood, bool built)
    {
        var (w, p, home) = Home();
        p.buildtype = type;
        p.tree = wood;
        // Lights the cells for the chosen type. Build refuses a cell that is not lit, so without
        // this call nothing would be built.
        p.ShowHexForBuild(true);
        Assert.True(home.UIUpgrade!.Shown);

        p.Build(w.Cell(8, 6).Object);

        var buildings = w.Buildings(p);
        if (built)
        {
            Assert.Equal(0, p.tree); // the exact price is enough
            Assert.Equal(2, buildings.Count);
            // The starting castle is first in the list, so the new building is at index 1. It
            // begins as a site of level 0.
            var site = buildings[1];
            Assert.Equal(0, site.lvl);
            Assert.Equal(type, site.buildType);
            Assert.Equal(2, p.countCastles);
            Assert.Same(site.Object, w.Cell(8, 6).castle);
            Assert.Equal("-" + wood, w.Waste.Text);
            Assert.False(w.Banner.Showing);
            // A successful build ends build mode and hides the upgrade buttons.
            Assert.False(p.StartBuild);
            Assert.False(w.Cell(9, 6).canbuild);
            Assert.False(home.UIUpgrade.Shown);
        }
        else
        {
            // A refusal must leave everything as it was, including build mode, so the player can
            // try again once there is enough wood.
            Assert.Equal(wood, p.tree);
            Assert.Single(buildings);
            Assert.Equal(Player.NotEnoughWood, w.Banner.Text);
            Assert.True(w.Banner.Showing);
            Assert.True(p.StartBuild);
            Assert.True(w.Cell(8, 6).canbuild);
            Assert.True(home.UIUpgrade.Shown);
        }
    }

    [Fact]
    public void A_bot_builds_and_is_refused_silently_and_stays_in_build_mode()
    {
        var (w, p, _) = Home(bot: true);
        p.ShowHexForBuild(true);
        // One wood short: the human would see a message here, a bot must not.
        p.tree = EconWorld.PriceCastle - 1;
        p.Build(w.Cell(8, 6).Object);
        Assert.False(w.Banner.Showing);
        Assert.Single(w.Buildings(p));

        p.tree = EconWorld.PriceCastle;
        p.Build(w.Cell(8, 6).Object);
        Assert.Equal(2, w.Buildings(p).Count);
        Assert.True(p.StartBuild);
        // The text for spent wood belongs to the human's display, so a bot's payment leaves it
        // empty.
        Assert.Equal("", w.Waste.Text);
        // The new site's cell is taken and its neighbours refreshed at once.
        Assert.False(w.Cell(8, 6).canbuild);
        // This cell now lies next to the new site and is therefore busy, which the default type 0
        // does not accept.
        Assert.False(w.Cell(9, 6).canbuild);
    }

    [Theory]
    // col, row: a cell that is not buildable now, or not the player's
    [InlineData(7, 6)]   // busy: next to the castle (type 0)
    [InlineData(6, 6)]   // locked: under the castle
    [InlineData(12, 12)] // nobody's
    public void A_build_on_a_cell_that_does_not_take_it_does_nothing(int col, int row)
    {
        var (w, p, _) = Home();
        // Far more wood than any price, so a refusal can only come from the cell.
        p.tree = 1000;
        p.ShowHexForBuild(true);
        p.Build(w.Cell(col, row).Object);
        Assert.Equal(1000, p.tree);
        Assert.Single(w.Buildings(p));
        Assert.False(w.Banner.Showing);
        Assert.True(p.StartBuild);
    }

    [Fact]
    public void A_build_with_build_mode_off_does_nothing()
    {
        var (w, p, _) = Home();
        p.tree = 1000;
        // The cell itself is free and the wood plentiful; only the missing ShowHexForBuild call
        // stops the build.
        p.Build(w.Cell(8, 6).Object);
        Assert.Equal(1000, p.tree);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Build_mode_lights_busy_cells_for_towers_only_and_never_locked_ones(int type, bool busyTakes)
    {
        var (w, p, _) = Home();
        // A resource place locks its cell just as a castle does, which gives a second locked cell
        // to check. The step lets the world take the place in before cells are lit.
        var place = w.AddPlace(5, 6, SourcePlace.KindForest);
        w.Step();
        p.buildtype = type;
        p.ShowHexForBuild(true);

        var busy = w.Cell(7, 6);
        // A busy cell shows either the white hex or the lock sprite, depending on whether the type
        // accepts it: lit for type 1, locked for 0 and 2.
        Assert.Equal(busyTakes, busy.canbuild);
        Assert.Equal(busyTakes, busy.whitehex!.ActiveSelf);
        Assert.Equal(!busyTakes, busy.lockedspr!.ActiveSelf);
        Assert.True(w.Cell(8, 6).canbuild);
        foreach (var locked in new[] { w.Cell(6, 6), w.Cell(5, 6) })
        {
            Assert.False(locked.canbuild);
            Assert.True(locked.lockedspr!.ActiveSelf);
        }
        Assert.False(w.Cell(12, 12).canbuild); // not the player's: not touched

        p.ShowHexForBuild(false);
        // The player's cells are children of its transform, so this covers the whole territory:
        // leaving build mode clears the flag and both markers.
        Assert.All(p.Transform.Children.Select(t => t.Object.GetComponent<OnHex>()!), h =>
        {
            Assert.False(h.canbuild);
            Assert.False(h.whitehex!.ActiveSelf);
            Assert.False(h.lockedspr!.ActiveSelf);
        });
    }

    [Fact]
    public void Upgrade_buttons_follow_build_mode_and_stay_hidden_on_sites_and_at_the_top_level()
    {
        var (w, p, home) = Home();
        // Level 3 is the top level and level 0 an unfinished site, so neither offers an upgrade,
        // unlike the level-1 castle.
        var top = w.Place(p, 2, 2, 3);
        var site = w.Place(p, 10, 10, 0);
        w.Step();
        p.ShowHexForBuild(true);
        Assert.True(home.UIUpgrade!.Shown);
        Assert.Equal("50", home.UIUpgrade.t_price!.Text);
        Assert.False(top.UIUpgrade!.Shown);
        Assert.False(site.UIUpgrade!.Shown);
        p.ShowHexForBuild(false);
        Assert.False(home.UIUpgrade.Shown);
    }

    [Fact]
    public void The_upgrade_button_raises_its_building()
    {
        var (w, p, home) = Home();
        w.Step();
        // Exactly the price of 50 rock for going from level 1 to 2, so the button must spend all
        // of it.
        p.rock = 50;
        home.UIUpgrade!.ButtonPressed();
        Assert.Equal(2, home.lvl);
        Assert.Equal(0, p.rock);
    }

    [Fact]
    public void A_build_mode_refresh_happens_only_while_build_mode_is_on()
    {
        var (w, p, _) = Home();
        p.UpdateHexForBuild();
        Assert.False(w.Cell(8, 6).canbuild);
        // Sets the flag directly instead of calling ShowHexForBuild, so the cell can only be lit
        // by the refresh that follows.
        p.StartBuild = true;
        p.UpdateHexForBuild();
        Assert.True(w.Cell(8, 6).canbuild);
    }
}
