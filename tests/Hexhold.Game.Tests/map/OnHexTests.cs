/*
 * Fixes the rules by which a map cell changes owner and shows its build markers. The claim tests
 * put a cell into a known state, run one of three claiming operations and compare owner, building,
 * parent, colour and lock. The build mode tests compare the computed canbuild with the markers,
 * which appear on a human's cell but not on a bot's. The last test covers a cell whose owner was
 * set as plain data and takes effect on the first world step. MapWorld supplies the grid, players
 * and buildings.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Map;

public class OnHexTests
{
    /// <summary>
    /// What held the cell before the claim. Apart from Unowned, the holder is the player Old; the
    /// cases differ in the building recorded: another one still in the world, the very one now
    /// claiming, or another one already removed.
    /// </summary>
    public enum Prior { Unowned, OtherStanding, SameBuilding, OtherRemoved }

    /// <summary>
    /// In the cases below, SetHex ignores the lock and is refused only by another standing
    /// building, unless shouldset is true. SetHexAccupant is refused by a lock, and by another
    /// building even after its removal, unless shouldset overrides an unlocked cell.
    /// SetHexAccupantBuild takes the cell even when it is locked and held.
    /// </summary>
    public enum Op { SetHex, SetHexAccupant, SetHexAccupantBuild }

    // Whether each claiming operation takes the cell, by what held it before, lock and shouldset.
    [Theory]
    [InlineData(Op.SetHex, Prior.Unowned, false, false, true)]
    [InlineData(Op.SetHex, Prior.SameBuilding, false, false, true)]
    [InlineData(Op.SetHex, Prior.OtherRemoved, false, false, true)]
    [InlineData(Op.SetHex, Prior.OtherStanding, false, false, false)]
    [InlineData(Op.SetHex, Prior.OtherStanding, false, true, true)]
    [InlineData(Op.SetHex, Prior.OtherStanding, true, true, true)]
    [InlineData(Op.SetHex, Prior.OtherRemoved, true, false, true)]
    [InlineData(Op.SetHexAccupant, Prior.Unowned, false, false, true)]
    [InlineData(Op.SetHexAccupant, Prior.SameBuilding, false, false, true)]
    [InlineData(Op.SetHexAccupant, Prior.OtherRemoved, false, false, false)]
    [InlineData(Op.SetHexAccupant, Prior.OtherStanding, false, false, false)]
    [InlineData(Op.SetHexAccupant, Prior.OtherStanding, false, true, true)]
    [InlineData(Op.SetHexAccupant, Prior.OtherStanding, true, true, false)]
    [InlineData(Op.SetHexAccupant, Prior.Unowned, true, false, false)]
    [InlineData(Op.SetHexAccupantBuild, Prior.OtherStanding, true, false, true)]
    [InlineData(Op.SetHexAccupantBuild, Prior.Unowned, false, false, true)]
    public void Claiming_operations_take_the_cell_only_when_their_rule_allows(Op op, Prior prior, bool locked, bool shouldset, bool taken)
    {
        var m = new MapWorld(3, 3);
        var old = m.AddPlayer("Old", colorNum: 2);
        var p = m.AddPlayer("P", colorNum: 1);
        var mine = m.AddBuilding(0, 0).Object;
        var theirs = m.AddBuilding(2, 2).Object;
        var cell = m.Cell(1, 1);
        // Prepared with SetHexAccupantBuild because it takes the cell without conditions, so the
        // starting state does not depend on the rules under test.
        if (prior == Prior.SameBuilding) cell.SetHexAccupantBuild(old, mine);
        else if (prior != Prior.Unowned) cell.SetHexAccupantBuild(old, theirs);
        // The step runs after the removal so that the claim meets a world that has already
        // processed it.
        if (prior == Prior.OtherRemoved) { m.World.Remove(theirs); m.World.Step(); }
        cell.locked = locked;
        // Read after the setup and just before the claim, so a refused claim is compared with what
        // the cell really held at that moment.
        var heldBy = cell.castle;

        switch (op)
        {
            case Op.SetHex: cell.SetHex(p, mine, shouldset); break;
            case Op.SetHexAccupant: cell.SetHexAccupant(p, mine, shouldset); break;
            default: cell.SetHexAccupantBuild(p, mine); break;
        }

        // A refused claim leaves the earlier owner: nobody for Unowned, otherwise Old. With no
        // owner the cell must still hang under the grid object.
        var expectedOwner = taken ? p : prior == Prior.Unowned ? null : old;
        Assert.Same(expectedOwner, cell.player);
        Assert.Same(taken ? mine : heldBy, cell.castle);
        Assert.Same(expectedOwner?.Object ?? m.Hex, cell.Object.Parent);
        var colour = cell.GetComponent<MeshRenderer>()!.Material.Color;
        if (expectedOwner != null) Assert.Equal(expectedOwner.groundColor, colour);
        Assert.Equal(locked, cell.locked);
    }

    [Fact]
    public void Taking_a_cell_tints_its_own_material_copy_and_keeps_its_place_in_the_world()
    {
        var m = new MapWorld(2, 2);
        var p = m.AddPlayer("P", colorNum: 3);
        // Away from the origin on purpose: a cell that kept its local position when moved under
        // this player would jump from (1.5, 0, 1) to (6.5, 0, 8).
        p.Position = new System.Numerics.Vector3(5, 0, 7);
        var template = HexGrid.CreateCell(1, 1);
        var a = m.World.Clone(template, m.Hex);
        var b = m.World.Clone(template, m.Hex);

        a.GetComponent<OnHex>()!.SetHex(p, null, false);

        Assert.Equal(MapWorld.Ground[3], a.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, b.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(Color.White, template.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(HexGrid.ToWorld(1, 1), a.Position);
        Assert.Same(p.Object, a.Parent);
    }

    // Busy: next to a building; locked: a building or resource place on it. Type 1 (tower) ignores busy.
    [Theory]
    [InlineData(false, false, true, 0, true)]
    [InlineData(false, false, true, 1, true)]
    [InlineData(false, false, true, 2, true)]
    [InlineData(true, false, true, 0, false)]
    [InlineData(true, false, true, 1, true)]
    [InlineData(true, false, true, 2, false)]
    [InlineData(false, true, true, 0, false)]
    [InlineData(false, true, true, 1, false)]
    [InlineData(true, true, true, 1, false)]
    [InlineData(false, true, true, 2, false)]
    [InlineData(false, false, false, 0, false)]
    [InlineData(true, true, false, 1, false)]
    public void Build_mode_on_a_human_cell_shows_the_highlight_where_the_type_fits_and_the_sign_elsewhere(
        bool buisy, bool locked, bool on, int type, bool canbuild)
    {
        var m = new MapWorld(2, 2);
        var human = m.AddPlayer("Human");
        var cell = m.Cell(0, 0);
        cell.SetHex(human, null, true);
        cell.buisy = buisy;
        cell.locked = locked;
        // Start from the opposite of the expected display, so each marker must be set either way.
        cell.whitehex!.SetActive(!canbuild);
        cell.animator!.Enabled = !canbuild;
        cell.lockedspr!.SetActive(!(on && !canbuild));

        // The cases amount to: on, not locked, and either not buisy or type 1. A buisy, unlocked
        // cell therefore gives true for type 1 and false for type 2.
        cell.BuildMode(on, type);

        Assert.Equal(canbuild, cell.canbuild);
        Assert.Equal(canbuild, cell.whitehex!.ActiveSelf);
        Assert.Equal(canbuild, cell.animator!.Enabled);
        // With build mode off both markers are hidden; the sign needs the mode on and a refusal.
        Assert.Equal(on && !canbuild, cell.lockedspr!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, 0, true)]
    [InlineData(true, false, 0, false)]
    [InlineData(true, false, 1, true)]
    [InlineData(false, true, 1, false)]
    public void A_bot_cell_computes_canbuild_but_shows_nothing(bool buisy, bool locked, int type, bool canbuild)
    {
        var m = new MapWorld(2, 2);
        var human = m.AddPlayer("Human");
        var bot = m.AddPlayer("Bot", bot: true, colorNum: 1);
        var cell = m.Cell(1, 0);
        cell.SetHex(human, null, true);
        cell.buisy = buisy;
        cell.BuildMode(true, 0);
        // Makes sure a marker is showing before the bot's claim: the sign if buisy, otherwise the
        // highlight. Without this the hidden checks below could pass on a cell that never showed
        // one.
        Assert.True(cell.whitehex!.ActiveSelf || cell.lockedspr!.ActiveSelf);

        cell.SetHex(bot, null, true); // a bot's claim hides what its human owner showed
        Assert.False(cell.whitehex.ActiveSelf);
        Assert.False(cell.lockedspr!.ActiveSelf);
        Assert.True(cell.OwnedByBot);

        // Set only after the bot's claim, so the human's display above depends on buisy alone.
        cell.locked = locked;
        cell.BuildMode(true, type);
        Assert.Equal(canbuild, cell.canbuild);
        Assert.False(cell.whitehex.ActiveSelf);
        Assert.False(cell.lockedspr.ActiveSelf);
    }

    [Fact]
    public void Only_SetHex_hides_the_markers_when_a_bot_takes_a_cell()
    {
        var m = new MapWorld(2, 2);
        var human = m.AddPlayer("Human");
        var bot = m.AddPlayer("Bot", bot: true, colorNum: 1);
        var cell = m.Cell(0, 1);
        cell.SetHex(human, null, true);
        cell.BuildMode(true, 0);

        // shouldset lets the bot take the human's unlocked cell, so the highlight stays on
        // although the owner has changed.
        cell.SetHexAccupant(bot, null, true);
        Assert.True(cell.whitehex!.ActiveSelf);
        cell.SetHexAccupantBuild(bot, null);
        Assert.True(cell.whitehex.ActiveSelf);
        // The bot already owns the cell by now; SetHex still hides the highlight, so hiding does
        // not depend on a change of owner.
        cell.SetHex(bot, null, true);
        Assert.False(cell.whitehex.ActiveSelf);
    }

    [Fact]
    public void A_cell_preset_with_an_owner_takes_its_colour_and_moves_under_it_on_the_first_frame()
    {
        var m = new MapWorld(2, 2);
        var owner = m.AddPlayer("Bot", bot: true, colorNum: 2);
        var building = m.AddBuilding(0, 0).Object;
        var preset = HexGrid.CreateCell(5, 5);
        var hex = preset.GetComponent<OnHex>()!;
        // Written straight to the fields, as loaded content would, so no claiming operation has
        // yet coloured or moved the cell.
        hex.player = owner;
        hex.castle = building;
        preset.Transform.SetParent(m.Hex.Transform, keepWorld: false);
        Assert.Same(m.Hex, preset.Parent);

        m.World.Step();

        Assert.Same(owner.Object, preset.Parent);
        Assert.Same(building, hex.castle);
        Assert.Equal(MapWorld.Ground[2], preset.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.True(hex.OwnedByBot);
        // Position (5, 5) lies outside the 2 by 2 grid, so the cell overlaps no built one, and the
        // change of parent must leave it there.
        Assert.Equal(HexGrid.ToWorld(5, 5), preset.Position);
        // Unowned cells stay where the scene put them.
        Assert.Same(m.Hex, m.Cell(1, 1).Object.Parent);
    }
}
