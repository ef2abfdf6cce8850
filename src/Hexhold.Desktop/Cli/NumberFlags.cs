using System.CommandLine;
using System.Globalization;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// Range checks for the command line's number flags, and the refusal of an empty folder name. Validators run
/// even when the value did not convert, so they read the token itself and leave bad text to the parser's message.
/// </summary>
internal static class NumberFlags
{
    /// <summary>A week of game time: long enough for any soak, short enough that a typo is caught.</summary>
    public const double WeekSeconds = 7 * 24 * 3600;
    public const double WeekMinutes = WeekSeconds / 60;
    /// <summary>Seeds stay below 2^53, so every JSON reader of a dump reads them back exactly.</summary>
    public const long MaxSeed = (1L << 53) - 1;
    public const int MaxJobs = 64;
    public const int MaxMatches = 1_000_000;

    /// <summary>Seconds of game time: finite, above 0, at most a week.</summary>
    public static Option<double?> Seconds(string name, string description, string helpName = "T") =>
        Positive(new Option<double?>(name) { Description = description, HelpName = helpName }, WeekSeconds, "a week of game time");

    /// <summary>Minutes of game time: finite, above 0, at most a week.</summary>
    public static Option<double?> Minutes(string name, string description, string helpName = "T") =>
        Positive(new Option<double?>(name) { Description = description, HelpName = helpName }, WeekMinutes, "a week of game time");

    private static Option<double?> Positive(Option<double?> o, double max, string maxWords)
    {
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count != 1 || !double.TryParse(r.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return;
            if (!double.IsFinite(d) || d <= 0) r.AddError($"{o.Name} must be a number greater than 0");
            else if (d > max) r.AddError(string.Format(CultureInfo.InvariantCulture, "{0} must be at most {1:0.##} ({2}), not {3}", o.Name, max, maxWords, r.Tokens[0].Value));
        });
        return o;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> Whole(string name, string description, string helpName, int min, int max)
    {
        var o = new Option<int?>(name) { Description = description, HelpName = helpName };
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count != 1 || !int.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return;
            if (n < min) r.AddError($"{name} must be {min} or more");
            else if (n > max) r.AddError($"{name} must be {max} or less (got {n})");
        });
        return o;
    }

    /// <summary>Seeds from 0 to <see cref="MaxSeed"/>.</summary>
    public static void LimitSeed(Option<long?> o)
    {
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count != 1 || !long.TryParse(r.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return;
            if (n < 0 || n > MaxSeed) r.AddError(string.Format(CultureInfo.InvariantCulture, "{0} must be from 0 to {1} (got {2})", o.Name, MaxSeed, n));
        });
    }

    /// <summary>An empty folder name would fall back to the real config folder; say so instead.</summary>
    public static void RefuseEmptyFolder(Option<string?> o)
    {
        o.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError($"{o.Name} needs a folder name, not an empty value");
        });
    }
}
