using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// A building's upgrade button in the map, on its child "UIUpgrade" (tag "Button", layer 9): shows the level
/// icon and the rock price, and raises the building when tapped.
/// </summary>
public class UIUpgrade : Behaviour
{
    public TextMesh? t_price;
    public SpriteRenderer? i_levelupgrade;
    /// <summary>Icon by building level.</summary>
    public string[] LevelUpgradeIcons = Array.Empty<string>();
    private Castle? castle;
    public Animator? animator;

    public Castle? Castle => castle;
    public bool Shown => Transform.LocalScale != Vector3.Zero;

    protected override void Start() => Transform.LocalScale = Vector3.Zero;

    public void ShowUpgradeButton(bool on)
    {
        FindCastle();
        if (on && castle != null && castle.lvl > 0)
        {
            Transform.LocalScale = Vector3.One;
            if (i_levelupgrade != null && castle.lvl < LevelUpgradeIcons.Length) i_levelupgrade.Sprite = LevelUpgradeIcons[castle.lvl];
            if (t_price != null) t_price.Text = NumberText.Of(castle.priceToUpgrade);
        }
        else
        {
            Transform.LocalScale = Vector3.Zero;
        }
        if (animator != null) animator.Enabled = on;
    }

    /// <summary>Called by the tap handler when the button is tapped.</summary>
    public void ButtonPressed()
    {
        FindCastle();
        castle?.TryUpgradeCastle();
    }

    private void FindCastle() => castle ??= Object.Parent?.GetComponent<Castle>();
}
