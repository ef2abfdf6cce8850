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
        c.Options.Add(content);
        c.SetAction(p => guard(() => HeadlessBench.Run(stdout, p.GetValue(content))));
        return c;
    }
}
