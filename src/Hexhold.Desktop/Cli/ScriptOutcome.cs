using System.CommandLine;
using Hexhold.Engine;

namespace Hexhold.Desktop.Cli;

/// <summary>
/// Script events that could not be applied (a missing or covered widget, a refused <c>start</c>, a command
/// the scene does not offer) fail the run, so a scripted check never reports a broken run as a pass;
/// <c>--lenient</c> lets them pass as warnings.
/// </summary>
internal static class ScriptOutcome
{
    public static Option<bool> LenientOption() => new("--lenient")
    {
        Description = "Script events that cannot be applied (a missing or covered widget, a refused start) are warnings; without it they fail the run (exit 1)",
    };

    /// <summary>Sets how the player reports; call before the run.</summary>
    public static ScriptPlayer? Configure(ScriptPlayer? player, bool lenient)
    {
        if (player != null) player.Lenient = lenient;
        return player;
    }

    /// <summary>The exit code once the run is over: <paramref name="code"/>, or a failure when a strict script had events fail (a replay is always strict: a failed event means it no longer follows the recording).</summary>
    public static int Finish(int code, ScriptPlayer? player, bool lenient, TextWriter stderr)
    {
        if (player == null || lenient || code != CliApp.ExitOk || player.Failures.Count == 0) return code;
        int n = player.Failures.Count;
        stderr.WriteLine($"hexhold: the script failed: {n} event{(n == 1 ? "" : "s")} could not be applied, the first at {FirstPlace(player.Failures[0])} (--lenient lets them pass as warnings)");
        return CliApp.ExitFailure;
    }

    // "FILE:LINE: message" -> "FILE:LINE"
    private static string FirstPlace(string failure)
    {
        int colon = failure.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 ? failure[..colon] : failure;
    }
}
