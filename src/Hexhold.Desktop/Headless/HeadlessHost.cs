using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Headless;

/// <summary>How a headless run ended.</summary>
public sealed record HeadlessResult(string Scene, long Seed, long Steps, double GameTime, bool Finished, string? Result, IReadOnlyList<string> ScenesVisited);

/// <summary>
/// Runs the session's world with no window, step after step as fast as the machine allows, feeding the
/// script before each step. Scene loads during the run are followed; the dump describes the last scene.
/// </summary>
public static class HeadlessHost
{
    public static int StepsFor(double seconds) => (int)Math.Round(seconds / GameClock.FixedStep);

    public static HeadlessResult Run(GameSession session, long steps, ScriptPlayer? player = null, string? dumpPath = null)
    {
        var world = session.World;
        // With no script nothing presses a widget, and no window shows one (until the run ends).
        bool layout = world.Widgets.LayoutEachStep, skip = world.SkipPresentation;
        if (player == null) world.Widgets.LayoutEachStep = false;
        // Nor does anyone watch: what only shows is left out. A script taps widgets where they are, slid in or
        // out by their animators, so a scripted run plays everything.
        if (player == null) world.SkipPresentation = true;
        var visited = new List<string> { world.Scenes.ActiveSceneName };
        void OnLoaded(string name) => visited.Add(name);
        world.Scenes.Loaded += OnLoaded;
        try
        {
            for (long i = 0; i < steps; i++)
            {
                player?.BeforeStep();
                try { world.Step(); }
                catch (Hexhold.Engine.Content.ContentException e)
                {
                    throw new SessionException($"loading scene failed after {world.Clock.SceneTime:0.##} s of '{world.Scenes.ActiveSceneName}': {e.Message}", e);
                }
            }
        }
        finally
        {
            world.Scenes.Loaded -= OnLoaded;
            world.Widgets.LayoutEachStep = layout;
            world.SkipPresentation = skip;
            // Changes a failed write kept in memory get one more try before the run ends.
            world.Settings.SaveAtExit();
        }

        if (dumpPath != null) WriteDump(dumpPath, session);
        var (finished, result) = StateDump.MatchOutcome(world);
        return new HeadlessResult(world.Scenes.ActiveSceneName, session.Seed, steps, world.Clock.Time, finished, result, visited);
    }

    /// <summary>Writes the statistics of the match in the last scene; a clear error when that scene holds no match or the file cannot be written.</summary>
    public static void WriteStats(GameSession session, string path)
    {
        var world = session.World;
        var stats = MatchStatsJson.Find(world)
            ?? throw new SessionException($"no match statistics to write to '{path}': scene '{world.Scenes.ActiveSceneName}' holds no match");
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, MatchStatsJson.ToJson(stats, world.Scenes.ActiveSceneName) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"cannot write the statistics to '{path}' ({e.Message})", e);
        }
    }

    /// <summary>Writes the state dump; a path that cannot be written is the user's to fix.</summary>
    public static void WriteDump(string dumpPath, GameSession session)
    {
        try { StateDump.WriteFile(dumpPath, session.World, session.Seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionException($"cannot write the dump to '{dumpPath}' ({e.Message})", e);
        }
    }

    /// <summary>The one-line summary the command line prints.</summary>
    public static string Summary(HeadlessResult r)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var scenes = r.ScenesVisited.Count > 1 ? $" (via {string.Join(" -> ", r.ScenesVisited)})" : "";
        var end = r.Finished ? $"finished: {r.Result ?? "?"}" : "not finished";
        return string.Format(ci, "scene {0}{1}, seed {2}, {3:0.##} s ({4} steps), game time {5:0.##} s, {6}",
            r.Scene, scenes, r.Seed, r.Steps * (double)GameClock.FixedStep, r.Steps, r.GameTime, end);
    }
}
