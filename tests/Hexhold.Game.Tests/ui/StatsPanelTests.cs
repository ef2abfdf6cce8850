/*
 * Plays a short seeded match from the shipped content, ends it, and taps through the end screen to
 * reach the statistics panel. The panel is then compared with the match's own recorded statistics:
 * charts by measure, lines and table rows by player. Player order ties it together, since index p
 * in the statistics is also line p in each chart and row p in the table. The whole check runs once
 * per colour palette.
 */
using System.Numerics;
using Hexhold.Engine;
using Hexhold.Game.Tests.Scenarios;

namespace Hexhold.Game.Tests.UI;

/// <summary>The shipped statistics panel filled from a real match: what each chart and table row shows.</summary>
public class StatsPanelTests
{
    [Theory]
    [InlineData(TeamPalette.Standard)]
    [InlineData(TeamPalette.ColourBlindSafe)]
    public void Every_measure_has_a_chart_with_each_players_line_in_its_colour_and_symbol_and_each_row_leads_with_it(int palette)
    {
        var settings = SettingsStore.InMemory();
        // The palette is stored before the match is created, so the match is built with it in
        // place.
        settings.SetInt(TeamPalette.Key, palette);
        var m = new ShippedMatch(level: 10, seed: 1, "at 0.5 widget b_play", settings);
        m.Run(30);
        Assert.True(m.GM.GameStarted);
        m.GM.GameFinish(false);
        // The tap comes half a second after the prompt time, so that the end screen is ready to
        // accept it.
        m.Run(UIVictory.PromptSeconds + 0.5);
        var at = new Vector2(m.World.ScreenSize.X / 2, m.World.ScreenSize.Y / 2);
        m.World.Input.PointerDown(at);
        // The pointer stays down for one fixed step, so the game sees the press and the release in
        // separate steps.
        m.Run(GameClock.FixedStep);
        m.World.Input.PointerUp(at);
        m.Run(0.2);

        var screen = m.World.Roots.SelectMany(r => r.GetComponentsInChildren<UIVictory>()).Single();
        Assert.True(screen.StatsShown);
        var panel = screen.stats!;
        var stats = m.GM.Stats!;
        Assert.Equal(4, stats.Players.Count);
        var marks = stats.Players.Select(p => StatsPanel.MarkOf(p, m.GM)).ToArray();
        Assert.All(marks, mark => Assert.StartsWith("mark_", mark));
        // Distinct symbols let players be told apart without relying on colour.
        Assert.Equal(marks.Length, marks.Distinct().Count());

        // Charted must hold every StatMeasure in ascending value order, so a new measure without a
        // chart fails here.
        Assert.Equal(Enum.GetValues<StatMeasure>(), StatsPanel.Charted);
        for (int c = 0; c < StatsPanel.Charted.Length; c++)
        {
            var chart = panel.FindChild($"Chart{c}/Plot")!.GetComponent<LineChart>()!;
            Assert.Equal(stats.Players.Count, chart.Series.Count);
            for (int p = 0; p < stats.Players.Count; p++)
            {
                var s = chart.Series[p];
                Assert.Equal(StatsPanel.TeamColor(stats.Players[p], m.GM), s.Color);
                Assert.Equal(marks[p], s.Marker);
                // Chart points hold floats while the recorded values are whole numbers, so Y is
                // cast back before comparing. The X values must match the sample times exactly.
                Assert.Equal(stats.Series(p, StatsPanel.Charted[c]).ToArray(), s.Points.Select(pt => (int)pt.Y).ToArray());
                Assert.Equal(stats.Times.ToArray(), s.Points.Select(pt => pt.X).ToArray());
            }
        }
        // The first index past the last chart must find nothing, which rules out a leftover chart
        // there.
        Assert.Null(panel.FindChild($"Chart{StatsPanel.Charted.Length}"));

        for (int r = 0; r < StatsPanel.MaxRows; r++)
        {
            var row = panel.FindChild($"Table/Row{r}")!;
            // The table has a fixed set of MaxRows rows; those beyond the number of players must
            // be inactive, and their contents are not checked.
            Assert.Equal(r < stats.Players.Count, row.ActiveSelf);
            if (r >= stats.Players.Count) continue;
            var swatch = row.FindChild("Swatch")!.GetComponent<Image>()!;
            Assert.Equal(marks[r], swatch.Sprite);
            Assert.Equal(StatsPanel.TeamColor(stats.Players[r], m.GM), swatch.Color);
        }
    }
}
