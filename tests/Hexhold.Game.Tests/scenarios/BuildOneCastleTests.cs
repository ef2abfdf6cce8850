using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>Level 3 from the human's side: PLAY, wait for the price, build one castle, watch the economy.</summary>
public class BuildOneCastleTests
{
    // The human starts at cell (2, 2); (4, 2) lies in its second ring: owned, not next to the castle, no resource on it.
    private const string Script = """
        at 0.5  widget b_play
        at 20   widget b_buildmain
        at 20.5 tap-world 4 2
        """;

    [Fact]
    public void The_new_castle_is_paid_for_grows_up_and_the_units_fill_the_room()
    {
        // A seed in which the bot's attacks (sped up by its skills) take none of the human's buildings within the two minutes.
        var match = new ShippedMatch(level: 3, seed: 2, Script);
        var woodSeen = new List<int>();
        int price = 0;
        int roomWhenFull = 0, prevUnits = 0, prevRoom = 0;
        match.Run(120, () =>
        {
            var h = match.Human;
            price = match.GM.priceCastle;
            woodSeen.Add(h.tree);
            // A level rise takes the old share of room back a frame before the new one is added,
            // so only a rise in units is checked: none is made at or above the room.
            if (h.curUnits > prevUnits) Assert.True(prevUnits < prevRoom, $"a unit was made with {prevUnits} of {prevRoom}");
            if (h.curUnits == h.maxUnits) roomWhenFull = h.maxUnits;
            prevUnits = h.curUnits; prevRoom = h.maxUnits;
        });

        Assert.Empty(match.Player.Failures);
        var human = match.Human;
        var buildings = human.BuildingsParent.GetComponentsInChildren<Castle>();
        Assert.Equal(2, buildings.Count);
        var built = Assert.Single(buildings, c => HexGrid.FromWorld(c.Transform.Position) == (4, 2));
        Assert.True(built.lvl >= 1, $"the construction site stayed at level {built.lvl}");
        Assert.Equal(2, human.countCastles);

        // Wood only moves by income (+1 a tick) and by the one payment.
        int drops = 0;
        for (int i = 1; i < woodSeen.Count; i++)
        {
            int d = woodSeen[i] - woodSeen[i - 1];
            if (d < 0) { Assert.Equal(-price, d); drops++; }
            else Assert.InRange(d, 0, 3);
        }
        Assert.Equal(1, drops);
        Assert.True(woodSeen[^1] > woodSeen.Min(), "wood did not rise again after the payment");

        Assert.True(roomWhenFull > 0, "the units never filled the unit room");
    }
}
