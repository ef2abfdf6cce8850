using Hexhold.Desktop.Window;

namespace Hexhold.Desktop.Cli;

/// <summary>The window host behind the command line's window modes.</summary>
internal static class WindowEntry
{
    public static int Run(DesktopOptions options) => DesktopHost.Run(options);
}
