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
        for (int r = 0; r < Races; r++)
        {
            // Start castles are raised at level 3; the other buildings start as level-0 sites.
            Raisable(checks, nameof(CastleRace), CastleRace, r, type: 0, level: StartCastleLevel);
            Raisable(checks, nameof(TowersRace), TowersRace, r, type: 1, level: 0);
            Raisable(checks, nameof(TaranRace), TaranRace, r, type: 2, level: 0);
        }
        int colours = Math.Min(PlayerColorHex.Length, PlayerColorFlag.Length);
        foreach (var (name, table) in RaceTables())
            for (int r = 0; r < table.Length; r++)
                if (table[r] != null) ModelTextures(checks, $"{name}[{r}]", table[r], colours);
        if (PlayerColorHex.Length == 0) checks.Error(nameof(PlayerColorHex), "is missing: every player takes its territory colour from it");
        if (PlayerColorFlag.Length == 0) checks.Error(nameof(PlayerColorFlag), "is missing: every player takes its flag colour from it");
        if (checks.InTemplate) return;
        if (checks.Find("CameraPivot") == null) checks.Error("", "the scene has no object named 'CameraPivot' (PLAY eases it back to rest)");
        checks.Require<UIElements>("UIElements", "PLAY switches the HUD to the match look");
    }

    /// <summary>The level of every player's start castle.</summary>
    internal const int StartCastleLevel = 3;

    private static void Raisable(ContentChecks checks, string table, SceneObject[] templates, int race, int type, int level)
    {
        if (race >= templates.Length || templates[race]?.GetComponent<Castle>() is not { } castle) return; // the field rules name these
        if (castle.CannotRaise(type, level) is { } why) checks.Error($"{table}[{race}]", $"template '{templates[race].TemplateId ?? templates[race].Name}' {why}");
    }

    /// <summary>Every model a building of this template can show is painted by colour index.</summary>
    private static void ModelTextures(ContentChecks checks, string slot, SceneObject template, int colours)
    {
        var models = new List<SceneObject> { template };
        if (template.GetComponent<Castle>() is { } castle) { models.AddRange(castle.Castles); models.AddRange(castle.Towers); }
        foreach (var model in models)
        {
            if (model == null) continue;
            foreach (var flag in model.GetComponentsInChildren<FlagColor>(includeInactive: true))
                if (flag.MissingTextures(colours) is { } why)
                    checks.Error(slot, $"model '{model.TemplateId ?? model.Name}' ({flag.Object.Path}) {why}");
        }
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
