using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>What a match scene must give its controller; a gap here would otherwise crash mid-match.</summary>
public partial class GameManager : IContentChecked
{
    /// <summary>Races 0 to 3: every per-race table has one entry each.</summary>
    public const int Races = 4;

    public void CheckContent(ContentChecks checks)
    {
        if (Menu) return;
        // The field rules check tables content sets; these catch the ones it left out.
        foreach (var (name, table) in RaceTables())
            if (table.Length == 0) checks.Error(name, $"is missing: a match needs {Races} templates, one for each race");
        if (PlayerColorHex.Length == 0) checks.Error(nameof(PlayerColorHex), "is missing: every player takes its territory colour from it");
        if (PlayerColorFlag.Length == 0) checks.Error(nameof(PlayerColorFlag), "is missing: every player takes its flag colour from it");
        if (checks.InTemplate) return;
        if (checks.Find("CameraPivot") == null) checks.Error("", "the scene has no object named 'CameraPivot' (PLAY eases it back to rest)");
        checks.Require<UIElements>("UIElements", "PLAY switches the HUD to the match look");
    }

    private IEnumerable<(string, SceneObject[])> RaceTables()
    {
        yield return (nameof(CastleRace), CastleRace);
        yield return (nameof(TowersRace), TowersRace);
        yield return (nameof(TaranRace), TaranRace);
        yield return (nameof(FoodMinions), FoodMinions);
        yield return (nameof(TreeMinions), TreeMinions);
        yield return (nameof(RockMinions), RockMinions);
    }
}
