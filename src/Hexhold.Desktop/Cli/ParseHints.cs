using System.CommandLine;
using System.Text.RegularExpressions;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// Turns the parser's first error into the line a player reads: a typo gets the nearest known option or
/// command of the command being parsed, and a bare <c>replay</c> says what it is missing.
/// </summary>
internal static class ParseHints
{
    /// <summary>Typos further than this from every known name get no suggestion.</summary>
    public const int MaxDistance = 2;

    private static readonly Regex Unrecognized = new(@"^Unrecognized command or argument '(?<t>[^']*)'", RegexOptions.CultureInvariant);
    private static readonly Regex MissingArgument = new(@"^Required argument missing for command: '(?<c>[^']*)'", RegexOptions.CultureInvariant);

    public static string Describe(ParseResult parse)
    {
        string message = CliApp.Plain(parse.Errors[0].Message).TrimEnd('.');
        var command = parse.CommandResult.Command;

        if (MissingArgument.Match(message) is { Success: true } missing && missing.Groups["c"].Value == "replay")
            return "replay needs a recording FILE";

        if (Unrecognized.Match(message) is { Success: true } typo && Suggest(typo.Groups["t"].Value, command, parse) is { } near)
            return $"{message}; did you mean '{near}'?";
        return message;
    }

    /// <summary>The closest name the command knows (options for a dash word, subcommands otherwise), or null.</summary>
    internal static string? Suggest(string token, Command command, ParseResult parse)
    {
        if (token.Length < 3) return null;
        bool dashed = token.StartsWith('-');
        string? best = null;
        int bestDistance = MaxDistance + 1;
        foreach (var name in KnownNames(command, parse, dashed))
        {
            int d = Distance(token, name);
            if (d < bestDistance) { best = name; bestDistance = d; }
        }
        return best;
    }

    private static IEnumerable<string> KnownNames(Command command, ParseResult parse, bool options)
    {
        if (!options)
        {
            foreach (var sub in command.Subcommands)
            {
                yield return sub.Name;
                foreach (var a in sub.Aliases) yield return a;
            }
            yield break;
        }
        foreach (var o in command.Options)
        {
            yield return o.Name;
            foreach (var a in o.Aliases) yield return a;
        }
        // Options a parent passes down (help, version) count too.
        for (var r = parse.CommandResult.Parent as System.CommandLine.Parsing.CommandResult; r != null; r = r.Parent as System.CommandLine.Parsing.CommandResult)
            foreach (var o in r.Command.Options)
            {
                if (!o.Recursive) continue;
                yield return o.Name;
                foreach (var a in o.Aliases) yield return a;
            }
    }

    /// <summary>Edit distance where swapping two neighbouring letters counts as one edit (optimal string alignment).</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
