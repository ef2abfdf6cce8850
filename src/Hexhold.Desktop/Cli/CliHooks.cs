using Hexhold.Desktop.Window;

namespace Hexhold.Desktop.Cli;

/// <summary>What the command line hands to the outside world; tests replace the window.</summary>
public sealed class CliHooks
{
    /// <summary>Opens the window and runs it until closed; returns the exit code.</summary>
    public Func<DesktopOptions, int>? RunWindow { get; init; }
    /// <summary>
    /// The replaced window loads the first scene itself (<see cref="DesktopOptions.StartWorld"/>), as the real one
    /// does while its window opens; otherwise the scene is loaded before <see cref="RunWindow"/> is called.
    /// </summary>
    public bool WindowStartsWorld { get; init; }
    public string? ExeDir { get; init; }
    public string? WorkingDir { get; init; }
    /// <summary>More assemblies whose component types content may name (test fixtures).</summary>
    public IReadOnlyList<System.Reflection.Assembly>? ExtraAssemblies { get; init; }
}
