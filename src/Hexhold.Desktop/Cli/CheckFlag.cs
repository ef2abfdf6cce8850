using System.CommandLine;
using Hexhold.Game;

namespace Hexhold.Desktop.Cli;

/// <summary><c>--check</c>: the match invariants are checked after every step and the first break stops the run.</summary>
internal static class CheckFlag
{
    public static Option<bool> Create(Command command)
    {
        var o = new Option<bool>("--check")
        {
            Description = "Check the match invariants after every step; the first break is reported and stops the run (exit code 1)",
        };
        command.Options.Add(o);
        return o;
    }

    /// <summary>The invariant break behind <paramref name="e"/> (also out of a parallel series), or null.</summary>
    public static InvariantBreakException? Broken(Exception e) => e switch
    {
        InvariantBreakException b => b,
        AggregateException a => a.InnerExceptions.Select(Broken).FirstOrDefault(b => b != null),
        _ => null,
    };
}
