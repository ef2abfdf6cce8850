/*
 * Turns a finished BalanceResult into one string, either aligned tables for a reader or indented
 * JSON for a script. Text writes a heading line and then lets Duels, FreeForAll, Rock and Levels
 * append to one StringBuilder in that order, leaving out a section that has nothing played. Json
 * builds a single tree that holds the sections whether or not they were played. Both plays and
 * tallies are done beforehand in BalanceReport, so the code here only picks, divides and formats.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hexhold.Game;

/// <summary>The balance report as a reader sees it (text) or as a script reads it (JSON).</summary>
public static class BalanceText
{
    /// <summary>
    /// Indexed by race number, so the order is fixed. There must be one name per race of
    /// StoredKeys.RaceCount: Duels looks up a pairing for each two names, and First throws when
    /// there is none. Json uses the names as keys and values, so a rename changes what scripts
    /// read.
    /// </summary>
    public static readonly string[] RaceNames = { "stone", "desert", "timber", "slate" };

    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    /// <summary>
    /// Takes a fraction, not a percentage, and rounds to a whole number: 0.456 gives "46 %".
    /// </summary>
    private static string Pct(double share) => (share * 100).ToString("0", Ci) + " %";

    public static string Text(BalanceResult r)
    {
        var o = r.Options;
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(Ci, "hexhold balance: {0} matches a cell, first seed {1}, difficulty {2} for every seat of the duels and the free-for-all, limit {3:0.##} min",
            o.Matches, o.Seed, o.Difficulty, o.Minutes));
        // The summary holds a pairing for each two races and a rock entry for each race even when
        // nothing was played, so these tests look at the matches and seats counted, not at the
        // list length.
        if (r.Pairings.Any(x => x.Matches > 0)) Duels(r, sb);
        if (r.FreeForAllMatches > 0) FreeForAll(r, sb);
        if (r.RockByRace.Any(x => x.Seats > 0)) Rock(r, sb);
        if (r.Seats.Count > 0) Levels(r, sb);
        return sb.ToString();
    }

    private static void Duels(BalanceResult r, StringBuilder sb)
    {
        var o = r.Options;
        sb.AppendLine();
        sb.AppendLine($"Race duels (1 v 1, both seats, levels {string.Join(" and ", o.DuelLevels)}): row race's wins against the column race");
        // Ten blanks, as wide as the padded race name that opens each row below.
        sb.Append("          ");
        foreach (var n in RaceNames) sb.Append(n.PadLeft(8));
        sb.AppendLine();
        for (int a = 0; a < RaceNames.Length; a++)
        {
            sb.Append(RaceNames[a].PadRight(10));
            for (int b = 0; b < RaceNames.Length; b++)
            {
                if (a == b) { sb.Append("-".PadLeft(8)); continue; }
                // Each pair is stored once, with the lower race as RaceA, so cells below the
                // diagonal find it the other way round and read WinsB. Draws stay in the divisor:
                // 9 wins, 7 losses and 4 draws in 20 matches show 45 % in one cell and 35 % in its
                // mirror.
                var p = r.Pairings.First(x => (x.RaceA == a && x.RaceB == b) || (x.RaceA == b && x.RaceB == a));
                int wins = p.RaceA == a ? p.WinsA : p.WinsB;
                sb.Append(Pct(p.Matches == 0 ? 0 : (double)wins / p.Matches).PadLeft(8));
            }
            sb.AppendLine();
        }
        foreach (var p in r.Pairings)
            sb.AppendLine(string.Format(Ci, "  {0,-7} v {1,-7} {2,5}  ({3}; {4} matches, {5} draws)", RaceNames[p.RaceA], RaceNames[p.RaceB], Pct(p.ShareA),
                string.Join(", ", p.ShareAByLevel.Select(kv => $"level {kv.Key} {Pct(kv.Value)}")), p.Matches, p.Draws));
    }

    private static void FreeForAll(BalanceResult r, StringBuilder sb)
    {
        var o = r.Options;
        sb.AppendLine();
        // The match count can exceed the one asked for, because the plan doubles it and rounds up
        // to whole rounds of seat orders: with four races, 20 becomes 40, then 48.
        sb.AppendLine(string.Format(Ci, "Free-for-all (level {0}, four players, one of each race, {1} matches, {2} draws): wins", o.FreeForAllLevel, r.FreeForAllMatches, r.FreeForAllDraws));
        foreach (var f in r.FreeForAll) sb.AppendLine(string.Format(Ci, "  {0,-7} {1,5}  ({2})", RaceNames[f.Race], Pct(f.Share), f.Wins));
    }

    private static void Rock(BalanceResult r, StringBuilder sb)
    {
        sb.AppendLine();
        sb.AppendLine("Rock by race (every seat of the duels and the free-for-all): players who bought a level rise, rises bought and rock left per player");
        sb.AppendLine("race      players  buying  upgrades  rock left");
        for (int race = 0; race < r.RockByRace.Count; race++)
        {
            var u = r.RockByRace[race];
            // The widths here must match the heading above; upgrades and rock are means per
            // player, not totals.
            sb.AppendLine(string.Format(Ci, "{0,-8}  {1,7}  {2,6}  {3,8:0.0}  {4,9:0}", RaceNames[race], u.Seats, Pct(u.BuyingShare), u.MeanUpgrades, u.MeanRockLeft));
        }
    }

    private static void Levels(BalanceResult r, StringBuilder sb)
    {
        sb.AppendLine();
        // Level 11 and the "level - 8" rule are fixed words here, not read from LevelLadder or
        // DifficultyLadder, so a change there has to be repeated in this text.
        sb.AppendLine("Levels as shipped (human seat driven at the strongest bot's difficulty; from level 11, where the bots draw theirs from the");
        sb.AppendLine("stored difficulty, a player's who won every level before: the level - 8; buying: players who bought a level rise)");
        sb.AppendLine("level  bots   wins   fair  losses  draws  mean s  longest s  buying  upgrades  rock left");
        // The fair share is one player's even chance, 25 % against three bots, while the rock
        // columns cover all seats of the level, bots included.
        foreach (var s in r.Seats)
            sb.AppendLine(string.Format(Ci, "{0,5}  {1,4}  {2,5}  {3,5}  {4,6}  {5,5}  {6,6:0}  {7,9:0}  {8,6}  {9,8:0.0}  {10,9:0}", s.Level, s.Bots, Pct(s.WinShare), Pct(s.FairShare),
                s.Losses, s.Draws, s.MeanSeconds, s.LongestSeconds, Pct(s.Rock.BuyingShare), s.Rock.MeanUpgrades, s.Rock.MeanRockLeft));
    }

    /// <summary>
    /// Gives totals where the text gives means; dividing by "players" yields the same figures.
    /// </summary>
    private static JsonObject RockJson(RockUse u) => new()
    {
        ["players"] = u.Seats, ["buying"] = u.SeatsBuying, ["upgrades"] = u.Upgrades, ["rockLeft"] = u.RockLeft,
    };

    /// <summary>
    /// Shares are fractions rounded to four decimals, not percentages, and the levels carry only
    /// counts, so a script works out win and fair shares itself.
    /// </summary>
    public static string Json(BalanceResult r)
    {
        var o = r.Options;
        var root = new JsonObject
        {
            ["matches"] = o.Matches, ["seed"] = o.Seed, ["difficulty"] = o.Difficulty, ["minutes"] = o.Minutes,
            ["duelLevels"] = new JsonArray(o.DuelLevels.Select(l => (JsonNode?)l).ToArray()),
            ["duels"] = new JsonArray(r.Pairings.Select(p => (JsonNode?)new JsonObject
            {
                ["a"] = RaceNames[p.RaceA], ["b"] = RaceNames[p.RaceB], ["matches"] = p.Matches, ["winsA"] = p.WinsA, ["winsB"] = p.WinsB,
                ["draws"] = p.Draws, ["shareA"] = Math.Round(p.ShareA, 4),
                ["shareAByLevel"] = new JsonObject(p.ShareAByLevel.Select(kv => KeyValuePair.Create(kv.Key.ToString(Ci), (JsonNode?)Math.Round(kv.Value, 4)))),
            }).ToArray()),
            ["freeForAll"] = new JsonObject
            {
                ["level"] = o.FreeForAllLevel, ["matches"] = r.FreeForAllMatches, ["draws"] = r.FreeForAllDraws,
                ["wins"] = new JsonObject(r.FreeForAll.Select(f => KeyValuePair.Create(RaceNames[f.Race], (JsonNode?)f.Wins))),
            },
            ["levels"] = new JsonArray(r.Seats.Select(s => (JsonNode?)new JsonObject
            {
                ["level"] = s.Level, ["bots"] = s.Bots, ["matches"] = s.Matches, ["wins"] = s.Wins, ["losses"] = s.Losses, ["draws"] = s.Draws,
                ["meanSeconds"] = Math.Round(s.MeanSeconds, 1), ["longestSeconds"] = Math.Round(s.LongestSeconds, 1), ["rock"] = RockJson(s.Rock),
            }).ToArray()),
            ["rockByRace"] = new JsonObject(r.RockByRace.Select((u, race) => KeyValuePair.Create(RaceNames[race], (JsonNode?)RockJson(u)))),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
