using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Shows the wood price of one build type on its HUD button, so the player sees what a build costs before trying.</summary>
public class BuildPriceLabel : Behaviour
{
    /// <summary>0 castle, 1 tower, 2 heavy building.</summary>
    public int buildType;
    /// <summary>The text after the number: the wood sign.</summary>
    public string suffix = " 木";

    protected override void Start()
    {
        var gm = W.Find("GameManager")?.GetComponent<GameManager>();
        var label = GetComponent<Label>();
        if (gm == null || label == null) return;
        int price = buildType switch { 0 => gm.priceCastle, 1 => gm.priceTower, 2 => gm.priceArchers, _ => 0 };
        label.Text = price.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
