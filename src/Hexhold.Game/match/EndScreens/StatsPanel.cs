using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The statistics panel of an end screen, shown after its tap: a line chart per measure (one line per
/// player in the player's team colour with the player's symbol along it, over game time) and a table of
/// each player's totals, each row led by the player's symbol in its colour. Its button
/// leads on as the end screen's tap did before: restart after a loss, the after-game screen or the next level after a win.
/// </summary>
public class StatsPanel : Behaviour
{
    public const string ContinueButton = "b_stats_next";
    public string continueText = "";
    public string restartText = "";
    /// <summary>The human's name while no nickname is stored.</summary>
    public string humanName = "";
    /// <summary>Bots are this and their number.</summary>
    public string botName = "";
    /// <summary>The measures the charts show, by chart: Chart0..Chart5, every sampled measure.</summary>
    public static readonly StatMeasure[] Charted = Enum.GetValues<StatMeasure>();
    /// <summary>Table rows: the most players a shipped match has.</summary>
    public const int MaxRows = 5;

    private UIVictory? screen;
    private bool done;

    protected override void Start()
    {
        screen = Object.Parent?.GetComponent<UIVictory>();
        var gm = W.Find("GameManager")?.GetComponent<GameManager>();
        Fill(gm?.Stats, gm);

        var button = Object.FindChild(ContinueButton)?.GetComponent<Button>();
        if (button != null) button.Clicked += _ => Continue();
        var text = Object.FindChild(ContinueButton + "/Text")?.GetComponent<Label>();
        if (text != null) text.Text = screen?.defeat == true ? restartText : continueText;
    }

    /// <summary>The button: leads on once.</summary>
    public void Continue()
    {
        if (done) return;
        done = true;
        screen?.Continue();
    }

    private void Fill(MatchStats? stats, GameManager? gm)
    {
        int players = stats?.Players.Count ?? 0;
        for (int c = 0; c < Charted.Length; c++)
        {
            var chart = Object.FindChild($"Chart{c}/Plot")?.GetComponent<LineChart>();
            if (chart == null) continue;
            chart.Series.Clear();
            for (int p = 0; p < players; p++)
            {
                var s = new ChartSeries { Color = TeamColor(stats!.Players[p], gm), Marker = MarkOf(stats.Players[p], gm) };
                var times = stats.Times;
                var values = stats.Series(p, Charted[c]);
                for (int i = 0; i < times.Length; i++) s.Points.Add(new Vector2(times[i], values[i]));
                chart.Series.Add(s);
            }
        }

        for (int r = 0; r < MaxRows; r++)
        {
            var row = Object.FindChild($"Table/Row{r}");
            if (row == null) continue;
            row.SetActive(r < players);
            if (r >= players) continue;
            var pl = stats!.Players[r];
            var t = stats.Totals(r);
            var swatch = row.FindChild("Swatch")?.GetComponent<Image>();
            if (swatch != null)
            {
                swatch.Color = TeamColor(pl, gm);
                var mark = MarkOf(pl, gm);
                if (mark.Length > 0) swatch.Sprite = mark;
            }
            SetText(row, "Name", NameOf(pl, stats));
            int[] cells = { t.UnitsProduced, t.UnitsLost, t.BuildingsCaptured, t.BuildingsLost, t.SkillsUsed };
            for (int i = 0; i < cells.Length; i++) SetText(row, "C" + i, cells[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The territory colour of the player's colour slot, as the map shows it.</summary>
    public static Color TeamColor(Player p, GameManager? gm)
    {
        var table = gm?.PlayerColorHex;
        if (table != null && p.colorNum >= 0 && p.colorNum < table.Length) return table[p.colorNum] with { A = 1f };
        return p.groundColor with { A = 1f };
    }

    /// <summary>The picture of the player's team symbol, as its flags show it; "" for a colour without one.</summary>
    public static string MarkOf(Player p, GameManager? gm) =>
        gm == null ? "" : TeamSymbols.SpriteName(TeamSymbols.Of(gm.PlayerSymbol, p.colorNum));

    /// <summary>The human by nickname; bots numbered in scene order.</summary>
    public string NameOf(Player p, MatchStats stats)
    {
        if (!p.Bot)
        {
            var nick = W.Settings.GetString(StoredKeys.Nickname);
            return nick.Length > 0 ? nick : humanName;
        }
        int n = 0;
        foreach (var o in stats.Players)
        {
            if (o.Bot) n++;
            if (o == p) break;
        }
        return botName + n.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(SceneObject row, string child, string text)
    {
        var label = row.FindChild(child)?.GetComponent<Label>();
        if (label != null) label.Text = text;
    }
}
