using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Building placement: build mode over the player's cells, the upgrade buttons, and the paid build itself.</summary>
public partial class Player
{
    public const string NotEnoughWood = "没有足够的木材";
    /// <summary>Price of a build type no button ever sets.</summary>
    public const int UnknownBuildPrice = 9999;

    /// <summary>Switches build mode and recomputes which of the player's cells take the current build type.</summary>
    public void ShowHexForBuild(bool on)
    {
        StartBuild = on;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Object.GetComponent<OnHex>()?.BuildMode(on, buildtype);
        if (!Bot) ShowUpgradeButtons(on);
    }

    /// <summary>Called whenever the territory changes: refreshes the cells while build mode is on.</summary>
    public void UpdateHexForBuild()
    {
        if (StartBuild) ShowHexForBuild(true);
    }

    public void ShowUpgradeButtons(bool on)
    {
        var t = BuildingsParent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Object.GetComponent<Castle>()?.ShowUIUpgrade(on);
    }

    /// <summary>Wood price of a build type.</summary>
    public int BuildPrice(int type) => type switch
    {
        0 => GM.priceCastle,
        1 => GM.priceTower,
        2 => GM.priceArchers,
        _ => UnknownBuildPrice,
    };

    /// <summary>Raises a construction site of the current build type on one of the player's buildable cells.</summary>
    public void Build(SceneObject cell)
    {
        var hex = cell.GetComponent<OnHex>();
        if (hex == null || !hex.canbuild || hex.player != this) return;

        int price = BuildPrice(buildtype);
        if (tree < price)
        {
            if (!Bot) GM.ShowText(NotEnoughWood);
            return;
        }
        tree -= price;

        var template = buildings[buildtype]!;
        // From the pool the match start filled: buildings never leave, so it only hands out clones made ahead.
        var site = W.Spawn(template, cell.Position, template.Transform.Rotation);
        site.GetComponent<Castle>()!.SetCastle(this, 0, buildtype);

        if (Bot) return;
        GM.ShowWasteResourceUI(price, 0, cell.Position);
        // The build button's handler switches build mode off and restores its picture.
        if (UIelements is { IsAlive: true } ui) ui.B_Build();
        if (StartBuild) ShowHexForBuild(false);
        GM.PlaySound(2, 1);
        OnHumanBuilt();
    }

    /// <summary>Hook for the tutorial's next step after a human build.</summary>
    partial void OnHumanBuilt();
}
