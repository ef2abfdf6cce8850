/*
 * Exports a match's sampled series and counters as JSON text. ToJson runs Write over a memory
 * stream and decodes the bytes; Write can also fill a writer that the caller owns and must flush.
 * Both only read the statistics, so they work during a match too, and the "finished" value tells
 * whether the last sample has been taken.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// A match's statistics as one JSON object: the sample interval, the sample times, and per player id
/// its series (one value per time) and its totals.
/// </summary>
public static class MatchStatsJson
{
    /// <summary>
    /// The position of each key is cast to StatMeasure in Write, so this order must match the enum:
    /// index 3, "wood", reads StatMeasure.Wood. A new measure needs its key at the same position.
    /// </summary>
    public static readonly string[] SeriesKeys = { "territory", "buildings", "units", "wood", "rock", "food" };

    /// <summary>The statistics of the match in the world's scene now, or null when the scene holds no match.</summary>
    public static MatchStats? Find(World world) => world.Find("GameManager")?.GetComponent<GameManager>()?.Stats;

    public static string ToJson(MatchStats stats, string scene)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffered text, before the stream
        // is read; otherwise the end of the JSON could be missing.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            Write(stats, scene, w);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(MatchStats stats, string scene, Utf8JsonWriter w)
    {
        var gm = stats.Object.GetComponent<GameManager>();
        w.WriteStartObject();
        w.WriteString("scene", scene);
        w.WriteNumber("interval", MatchStats.Interval);
        w.WriteBoolean("finished", stats.Finished);
        // Written as an explicit null when there is no manager or no result yet, so the key is
        // present either way.
        if (gm?.Result == null) w.WriteNull("result"); else w.WriteString("result", gm.Result);
        w.WriteStartArray("times");
        // Rounded to milliseconds: 12.34567 is written as 12.346.
        foreach (var t in stats.Times) w.WriteNumberValue(MathF.Round(t * 1000) / 1000);
        w.WriteEndArray();
        w.WriteStartObject("players");
        for (int p = 0; p < stats.Players.Count; p++)
        {
            var pl = stats.Players[p];
            // The id becomes a property name, so ids must differ between players for the keys to
            // be unique.
            w.WriteStartObject(pl.id.ToString(CultureInfo.InvariantCulture));
            w.WriteBoolean("bot", pl.Bot);
            w.WriteNumber("colorNum", pl.colorNum);
            w.WriteStartObject("series");
            for (int m = 0; m < SeriesKeys.Length; m++)
            {
                w.WriteStartArray(SeriesKeys[m]);
                // Series and times are both cut to the sample count, so the value at index i
                // belongs to the time at index i.
                foreach (var v in stats.Series(p, (StatMeasure)m)) w.WriteNumberValue(v);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            var t = stats.Totals(p);
            w.WriteStartObject("totals");
            w.WriteNumber("unitsProduced", t.UnitsProduced);
            w.WriteNumber("unitsLost", t.UnitsLost);
            w.WriteNumber("buildingsCaptured", t.BuildingsCaptured);
            w.WriteNumber("buildingsLost", t.BuildingsLost);
            w.WriteNumber("skillsUsed", t.SkillsUsed);
            w.WriteNumber("upgradesBought", t.UpgradesBought);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
