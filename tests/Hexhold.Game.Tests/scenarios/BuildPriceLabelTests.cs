/*
 * Opens build mode on level 4 and compares each build button's label with the price the running
 * GameManager holds, so no price is written here.
 */
namespace Hexhold.Game.Tests.Scenarios;

public class BuildPriceLabelTests
{
    [Theory]
    [InlineData("b_t_castle", 0)]
    [InlineData("b_t_tower", 1)]
    [InlineData("b_t_archers", 2)]
    public void Each_build_type_button_shows_the_levels_wood_price(string button, int type)
    {
        // The buttons appear with build mode; their labels fill in then.
        var match = new ShippedMatch(level: 4, seed: 1, "at 0.5 widget b_play\nat 1 widget b_buildmain");
        // The script's last press is at 1 s, which leaves half a second for the labels to fill.
        match.Run(1.5);
        Assert.Empty(match.Player.Failures);
        var gm = match.GM;
        int price = type switch { 0 => gm.priceCastle, 1 => gm.priceTower, _ => gm.priceArchers };
        var label = match.World.Find("Canvas")!.FindChild($"UIElements/buttonstype/{button}/Price");
        Assert.NotNull(label);
        Assert.Equal($"{price} 木", label!.GetComponent<Hexhold.Engine.Label>()!.Text);
    }
}
