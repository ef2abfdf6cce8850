using Hexhold.Engine;

// Not "...Platform": that namespace would hide the engine's Platform type in every desktop file.
namespace Hexhold.Desktop.Clients;

/// <summary>Puts the desktop's analytics and haptic clients on a world.</summary>
public static class DesktopClients
{
    /// <summary>
    /// The outbox goes to <paramref name="profileDir"/> when one is given (so a test or second profile keeps
    /// its own), else to the user's data folder. Analytics warnings go to <paramref name="warn"/>, which is
    /// called from a worker thread and so must not touch the world (standard error is right).
    /// Dispose the returned client when the game closes, so the last events reach the disk.
    /// </summary>
    public static DesktopAnalytics Install(World world, string? profileDir, Action<string> warn, Func<string, string?>? env = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(warn);
        world.Platform.Haptics = new DesktopHaptics(world.Log.Info);
        var analytics = DesktopAnalytics.FromEnvironment(profileDir, (level, message) =>
        {
            if (level != LogLevel.Info) warn(message);
        }, env);
        world.Platform.Analytics = analytics;
        return analytics;
    }
}
