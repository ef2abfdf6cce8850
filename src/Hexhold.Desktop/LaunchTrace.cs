using System.Diagnostics;
using System.Globalization;

namespace Hexhold.Desktop;

/// <summary>
/// With HEXHOLD_LAUNCH_TRACE=1 the window's start prints each phase (session made and started, window open, font
/// ready, first frame drawn) on stderr as milliseconds since the process started, and the time since the last one.
/// </summary>
public static class LaunchTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("HEXHOLD_LAUNCH_TRACE") == "1";
    private static double _last;

    public static void Mark(string phase)
    {
        if (!On) return;
        double t = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "hexhold: launch {0,7:0.0} ms (+{1,6:0.0}) {2}", t, t - _last, phase));
        _last = t;
    }
}
