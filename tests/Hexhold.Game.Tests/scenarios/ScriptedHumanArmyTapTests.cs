using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>
/// The expander's army taps land on the map. On level 19 (seed 18, a veteran's profile) the last enemy's nearest
/// building stood on the cell at (27.5, 13), whose building point showed just above the settings button while the
/// ground point tap-world aims at lay on it: every order pressed the button, and the match ran to twenty minutes.
/// </summary>
public class ScriptedHumanArmyTapTests
{
    /// <summary>How high a building stands above its cell.</summary>
    private const float BuildingHeight = 0.1f;

    [Fact]
    public void Wherever_the_camera_stands_a_building_the_expander_counts_as_open_to_a_tap_is_not_under_a_HUD_button()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(StoredKeys.Level, 19);
        store.SetInt(StoredKeys.CurDifficult, 11);
        var match = new ShippedMatch(19, 18, "", store);
        var human = new ScriptedHuman(match, followTutorial: true);
        human.Run(ScriptedHuman.PlayAt + 1);
        Assert.True(match.GM.GameStarted);

        var w = match.World;
        var cam = w.View.MainCamera!;
        var cells = w.FindAllWithTag(HexGrid.CellTag).ToList();
        var home = cam.Object.Position;
        int open = 0;
        var covered = new List<string>();
        // The camera pans along the ground while the match runs: try it over a stretch of its box.
        for (float dx = -3; dx <= 3; dx += 0.5f)
            for (float dz = -1; dz <= 3; dz += 0.125f)
            {
                cam.Object.Position = home + new Vector3(dx, 0, dz);
                foreach (var cell in cells)
                {
                    var building = cell.Position with { Y = BuildingHeight };
                    if (!human.Reachable(building)) continue;
                    open++;
                    // Where tap-world presses for that building.
                    var s = cam.WorldToScreenPoint(building with { Y = 0 }, w.ScreenSize);
                    if (w.Widgets.HitTest(new Vector2(s.X, s.Y)) is { } widget) covered.Add($"{cell.Name} under {widget.Object.Name} (camera {dx} {dz})");
                }
            }
        Assert.True(open > 1000, $"only {open} cell points count as open to a tap");
        Assert.True(covered.Count == 0, $"{covered.Count} taps press a HUD button: " + string.Join(", ", covered.Take(5)));
    }
}
