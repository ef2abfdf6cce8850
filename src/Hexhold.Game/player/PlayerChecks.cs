using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>A player takes its colours and templates from the scene's controller at creation; check they are there.</summary>
public partial class Player : IContentChecked
{
    public void CheckContent(ContentChecks checks)
    {
        if (checks.InTemplate) return;
        var gm = checks.Find("GameManager")?.GetComponent<GameManager>(); // its absence is reported by the class's NeedsObject
        if (gm == null || gm.Menu) return;
        int colours = Math.Min(gm.PlayerColorHex.Length, gm.PlayerColorFlag.Length);
        if (colours > 0 && colorNum >= colours)
            checks.Error(nameof(colorNum), $"{colorNum} has no colour: the controller's colour tables have {colours} entries (0 to {colours - 1})");
    }
}
