using System.Globalization;
using System.Text;

namespace Hexhold.Engine;

public enum ScriptEventKind
{
    /// <summary>Primary pointer (touch 0) goes down at a screen point.</summary>
    Press,
    Move,
    Release,
    /// <summary>Press, then release at the same point on the next step.</summary>
    Tap,
    /// <summary>A tap at the screen point of the world point (X, 0, Z) seen through the main camera.</summary>
    TapWorld,
    Wheel,
    /// <summary>Key down, then up on the next step.</summary>
    Key,
    /// <summary>Press the widget on the scene object with that name.</summary>
    Widget,
    /// <summary>A named game hook registered with the player (<c>start</c>).</summary>
    Command,
    /// <summary>Characters typed into the focused text field.</summary>
    Type,
    /// <summary>Waits for the next scene load; later times count from that scene's start (recordings).</summary>
    Scene,
    /// <summary>The screen took a new size in pixels (recordings of a resized window).</summary>
    Screen,
    /// <summary>The play speed became X (recordings); it changes how fast a replay is watched, never the match.</summary>
    Speed,
}

/// <summary>One line of a script: what happens and at which scene time.</summary>
public sealed record ScriptEvent(int Line, double Time, ScriptEventKind Kind, float X = 0, float Y = 0, string Text = "")
{
    /// <summary>The line as it would be written back into a script.</summary>
    public string ToScriptLine()
    {
        var t = Script.FormatNumber(Time);
        return Kind switch
        {
            ScriptEventKind.Press => $"at {t} press {Script.FormatNumber(X)} {Script.FormatNumber(Y)}",
            ScriptEventKind.Move => $"at {t} move {Script.FormatNumber(X)} {Script.FormatNumber(Y)}",
            ScriptEventKind.Release => $"at {t} release {Script.FormatNumber(X)} {Script.FormatNumber(Y)}",
            ScriptEventKind.Tap => $"at {t} tap {Script.FormatNumber(X)} {Script.FormatNumber(Y)}",
            ScriptEventKind.TapWorld => $"at {t} tap-world {Script.FormatNumber(X)} {Script.FormatNumber(Y)}",
            ScriptEventKind.Wheel => $"at {t} wheel {Script.FormatNumber(X)}",
            ScriptEventKind.Key => $"at {t} key {Text}",
            ScriptEventKind.Widget => $"at {t} widget {Text}",
            ScriptEventKind.Command => $"at {t} {Text}",
            ScriptEventKind.Type => $"at {t} type {Script.Quote(Text)}",
            ScriptEventKind.Scene => $"at {t} scene {Text}",
            ScriptEventKind.Screen => $"at {t} screen {Script.FormatNumber(X)} {Script.FormatNumber(Y)}",
            ScriptEventKind.Speed => $"at {t} speed {Script.FormatNumber(X)}",
            _ => throw new InvalidOperationException(Kind.ToString()),
        };
    }
}

/// <summary>The first line of a recording: which scene, which seed, and the stored settings it started from.</summary>
public sealed record ScriptHeader(string? Scene, long? Seed)
{
    public const string Marker = "# hexhold-replay";
    public const string SettingsMarker = "# hexhold-settings";

    /// <summary>Stored settings at the start of the recording, as a JSON object (null when the file has none).</summary>
    public string? SettingsJson { get; init; }
    /// <summary>The screen size the run started with (layouts and camera rays depend on it).</summary>
    public System.Numerics.Vector2? Screen { get; init; }

    /// <summary>A scene named by digits is a level and is written as <c>level=N</c>.</summary>
    public string ToHeaderLine()
    {
        var sb = new StringBuilder(Marker);
        if (Scene != null)
            sb.Append(Scene.Length > 0 && Scene.All(char.IsAsciiDigit) ? " level=" : " scene=").Append(Scene);
        if (Seed != null) sb.Append(" seed=").Append(Seed.Value.ToString(CultureInfo.InvariantCulture));
        if (Screen is { } s) sb.Append(" screen=").Append(Script.FormatNumber(s.X)).Append('x').Append(Script.FormatNumber(s.Y));
        return sb.ToString();
    }
}

/// <summary>A script or a script file could not be read; every message is <c>FILE:LINE: what is wrong</c>.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(IReadOnlyList<string> errors) : base(string.Join(Environment.NewLine, errors)) => Errors = errors;
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Scripted input: one event a line, <c>at SECONDS EVENT ARGS…</c>, <c>#</c> starts a comment, blank lines
/// are ignored. Times are unscaled seconds since the scene started. A recording starts with
/// <c># hexhold-replay level=N seed=S</c>.
/// </summary>
public sealed class Script
{
    /// <summary>Commands a script may name when the caller does not say otherwise.</summary>
    public static readonly IReadOnlyCollection<string> DefaultCommands = new[] { "start" };

    private Script(string source, List<ScriptEvent> events, ScriptHeader? header, long? recordedSteps)
    {
        Source = source;
        Events = events;
        Header = header;
        RecordedSteps = recordedSteps;
    }

    /// <summary>The file name used in messages.</summary>
    public string Source { get; }
    public IReadOnlyList<ScriptEvent> Events { get; }
    public ScriptHeader? Header { get; }
    /// <summary>Steps the recorded run lasted (its closing <c># hexhold-end steps=N</c> line), if known.</summary>
    public long? RecordedSteps { get; }

    /// <summary>A script or recording larger than this is refused unread (an hour's recording is a few MiB).</summary>
    public const long MaxFileBytes = BoundedFile.DefaultLimit;

    /// <summary>Reads and parses a script file: a regular UTF-8 text file of at most <see cref="MaxFileBytes"/>.</summary>
    public static Script Load(string path, IReadOnlyCollection<string>? commands = null) =>
        Parse(ScriptText.Read(path, MaxFileBytes), path, commands);

    /// <summary>Parses a whole script; every bad line is reported, and none of it is returned if any line is bad.</summary>
    public static Script Parse(string text, string source = "script", IReadOnlyCollection<string>? commands = null)
    {
        commands ??= DefaultCommands;
        var events = new List<ScriptEvent>();
        var errors = new List<string>();
        string? scene = null, settingsJson = null;
        long? seed = null, steps = null;
        System.Numerics.Vector2? screen = null;
        bool hasHeader = false;
        // The player waits for each event in turn: one earlier than the event above it would hold up every later one.
        ScriptEvent? previous = null;
        var lines = ScriptText.SplitLines(text);
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var raw = lines[i];
            var trimmed = raw.Trim();
            if (trimmed.StartsWith(ScriptHeader.Marker, StringComparison.Ordinal) && (trimmed.Length == ScriptHeader.Marker.Length || trimmed[ScriptHeader.Marker.Length] == ' '))
            {
                hasHeader = true;
                var err = ParseHeader(trimmed[ScriptHeader.Marker.Length..], ref scene, ref seed, ref screen);
                if (err != null) errors.Add(ScriptText.At(source, lineNo, err, raw));
                continue;
            }
            if (trimmed.StartsWith(ScriptHeader.SettingsMarker + " ", StringComparison.Ordinal))
            {
                settingsJson = trimmed[(ScriptHeader.SettingsMarker.Length + 1)..].Trim();
                continue;
            }
            if (trimmed.StartsWith(ScriptRecorder.EndMarker + " steps=", StringComparison.Ordinal))
            {
                var n = trimmed[(ScriptRecorder.EndMarker.Length + 7)..].Trim();
                if (long.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var st)) steps = st;
                else errors.Add(ScriptText.At(source, lineNo, $"step count '{ScriptText.Short(n)}' is not a whole number", raw));
                continue;
            }
            string body;
            try { body = StripComment(raw).Trim(); }
            catch (FormatException e) { errors.Add(ScriptText.At(source, lineNo, e.Message, raw)); continue; }
            if (body.Length == 0) continue;
            var (ev, error) = ParseLine(body, lineNo, commands);
            // A scene line is written on the new scene's clock, which starts again from 0.
            if (error == null && previous != null && ev!.Kind != ScriptEventKind.Scene && ev.Time < previous.Time)
                error = $"at {FormatNumber(ev.Time)} comes before the event above it (line {previous.Line}, at {FormatNumber(previous.Time)}); events must be in time order within a scene";
            if (error != null) { errors.Add(ScriptText.At(source, lineNo, error, raw)); continue; }
            events.Add(ev!);
            previous = ev;
        }
        if (errors.Count > 0) throw new ScriptException(ScriptText.Capped(errors));
        var header = hasHeader ? new ScriptHeader(scene, seed) { SettingsJson = settingsJson, Screen = screen } : null;
        return new Script(source, events, header, steps);
    }

    private static string? ParseHeader(string rest, ref string? scene, ref long? seed, ref System.Numerics.Vector2? screen)
    {
        foreach (var part in rest.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) return $"header field '{ScriptText.Short(part)}' is not KEY=VALUE";
            var key = part[..eq];
            var value = part[(eq + 1)..];
            switch (key)
            {
                case "level":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return $"header level '{ScriptText.Short(value)}' is not a level number";
                    scene = value;
                    break;
                case "scene":
                    if (value.Length == 0) return "header scene is empty";
                    scene = value;
                    break;
                case "seed":
                    if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) return $"header seed '{ScriptText.Short(value)}' is not a whole number";
                    seed = s;
                    break;
                case "screen":
                    var wh = value.Split('x');
                    if (wh.Length != 2 || !TryNumber(wh[0], out var w) || !TryNumber(wh[1], out var h) || w <= 0 || h <= 0)
                        return $"header screen '{ScriptText.Short(value)}' is not WIDTHxHEIGHT";
                    screen = new System.Numerics.Vector2((float)w, (float)h);
                    break;
                default:
                    // Later writers may add fields; readers skip what they do not know.
                    break;
            }
        }
        return null;
    }

    private static (ScriptEvent?, string?) ParseLine(string body, int lineNo, IReadOnlyCollection<string> commands)
    {
        var words = body.Split((char[]?)null, 4, StringSplitOptions.RemoveEmptyEntries);
        if (words[0] != "at") return (null, $"expected 'at SECONDS EVENT', found '{ScriptText.Short(words[0])}'");
        if (words.Length < 2) return (null, "missing the time after 'at'");
        if (!TryNumber(words[1], out var time) || time < 0) return (null, $"time '{ScriptText.Short(words[1])}' is not a number of seconds ≥ 0");
        if (words.Length < 3) return (null, "missing the event after the time");
        var name = words[2];
        var rest = words.Length > 3 ? words[3].Trim() : "";
        var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        switch (name)
        {
            case "press": return Point(ScriptEventKind.Press);
            case "move": return Point(ScriptEventKind.Move);
            case "release": return Point(ScriptEventKind.Release);
            case "tap": return Point(ScriptEventKind.Tap);
            case "tap-world": return Point(ScriptEventKind.TapWorld);
            case "screen":
                var (sev, serr) = Point(ScriptEventKind.Screen);
                if (sev != null && (sev.X <= 0 || sev.Y <= 0)) return (null, "'screen' needs a width and a height above 0");
                return (sev, serr);
            case "wheel":
                if (args.Length != 1) return (null, $"'wheel' takes one number, got {args.Length} arguments");
                if (!TryNumber(args[0], out var d)) return (null, $"'wheel' amount '{ScriptText.Short(args[0])}' is not a number");
                return (new ScriptEvent(lineNo, time, ScriptEventKind.Wheel, (float)d), null);
            case "key": return Word(ScriptEventKind.Key);
            case "widget": return Word(ScriptEventKind.Widget);
            case "scene": return Word(ScriptEventKind.Scene);
            case "speed":
                if (args.Length == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var sp) && GameSpeed.Valid(sp)) return (new ScriptEvent(lineNo, time, ScriptEventKind.Speed, sp), null);
                return (null, $"'speed' takes one whole number from {GameSpeed.Min} to {GameSpeed.Max}, got '{rest}'");
            case "type":
                if (rest.Length == 0) return (null, "'type' needs the text to type");
                try { return (new ScriptEvent(lineNo, time, ScriptEventKind.Type, Text: Unquote(rest)), null); }
                catch (FormatException e) { return (null, e.Message); }
            default:
                if (!commands.Contains(name)) return (null, $"unknown event '{ScriptText.Short(name)}' (events: press, move, release, tap, tap-world, wheel, key, widget, type, scene, screen, {string.Join(", ", commands)})");
                if (args.Length != 0) return (null, $"'{name}' takes no arguments");
                return (new ScriptEvent(lineNo, time, ScriptEventKind.Command, Text: name), null);
        }

        (ScriptEvent?, string?) Point(ScriptEventKind kind)
        {
            if (args.Length != 2) return (null, $"'{name}' takes two numbers, got {args.Length} arguments");
            if (!TryNumber(args[0], out var x)) return (null, $"'{name}' coordinate '{ScriptText.Short(args[0])}' is not a number");
            if (!TryNumber(args[1], out var y)) return (null, $"'{name}' coordinate '{ScriptText.Short(args[1])}' is not a number");
            return (new ScriptEvent(lineNo, time, kind, (float)x, (float)y), null);
        }

        (ScriptEvent?, string?) Word(ScriptEventKind kind)
        {
            if (args.Length != 1) return (null, $"'{name}' takes one name, got {args.Length} arguments");
            return (new ScriptEvent(lineNo, time, kind, Text: args[0]), null);
        }
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>Cuts the line at the first <c>#</c> outside double quotes.</summary>
    private static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted && c == '\\') { i++; continue; }
            if (c == '"') quoted = !quoted;
            else if (c == '#' && !quoted) return line[..i];
        }
        if (quoted) throw new FormatException("unterminated quoted text");
        return line;
    }

    private static string Unquote(string s)
    {
        if (s.Length == 0 || s[0] != '"') return s;
        if (s.Length < 2 || s[^1] != '"') throw new FormatException("quoted text must end with '\"'");
        var sb = new StringBuilder();
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '\\')
            {
                if (i + 1 >= s.Length - 1) throw new FormatException("a '\\' at the end of quoted text");
                c = s[++i];
                sb.Append(c switch { 'n' => '\n', 't' => '\t', _ => c });
            }
            else if (c == '"') throw new FormatException("a '\"' inside quoted text must be written \\\"");
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Text as the <c>type</c> event writes it: bare when that reads back unchanged, else quoted.</summary>
    public static string Quote(string text)
    {
        bool plain = text.Length > 0 && text.Trim() == text && text[0] != '"'
            && text.IndexOfAny(new[] { '#', '"', '\n', '\r', '\t', '\\' }) < 0;
        if (plain) return text;
        var sb = new StringBuilder("\"");
        foreach (var c in text)
            sb.Append(c switch { '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\t' => "\\t", _ => c.ToString() });
        return sb.Append('"').ToString();
    }

    /// <summary>Shortest invariant text that reads back to the same float-sized value.</summary>
    public static string FormatNumber(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);
}
