/*
 * Builds the command that runs the headless measurements: its options are checked while the
 * command line is parsed, and its action passes their values to HeadlessBench.Run. The run happens
 * inside the caller's guard, whose result becomes the exit code.
 */
using System.CommandLine;

namespace Hexhold.Desktop.Bench;

/// <summary>The <c>bench</c> command of the command line.</summary>
public static class BenchCommand
{
    /// <param name="guard">Turns the errors a user can fix into a message and an exit code.</param>
    public static Command Create(TextWriter stdout, Func<Func<int>, int> guard)
    {
        var c = new Command("bench", "Measure the headless figures on this machine (match speed, bytes per step, battle and territory steps, --jobs scaling) and print one table.");
        var content = new Option<string?>("--content") { Description = "Load scenes and templates from this folder", HelpName = "DIR" };
        var only = new Option<string[]>("--only")
        {
            Description = "Measure only these parts: " + string.Join(", ", HeadlessBench.Parts),
            HelpName = "PART",
            AllowMultipleArgumentsPerToken = true,
        };
        // An unknown part becomes a parse error naming the accepted ones, so a mistyped name is
        // reported before any measuring starts. Without a value the list counts as empty and
        // passes.
        only.Validators.Add(r =>
        {
            foreach (var part in r.GetValueOrDefault<string[]>() ?? Array.Empty<string>())
                if (!HeadlessBench.Parts.Contains(part))
                    r.AddError($"--only takes {string.Join(", ", HeadlessBench.Parts)} (got '{part}')");
        });
        c.Options.Add(content);
        c.Options.Add(only);
        c.SetAction(p => guard(() => HeadlessBench.Run(stdout, p.GetValue(content), p.GetValue(only))));
        return c;
    }
}
