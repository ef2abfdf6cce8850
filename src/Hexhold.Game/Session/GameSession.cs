using System.Reflection;
using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game;

/// <summary>What a host asks of a session; every field may be left empty.</summary>
public sealed class SessionOptions
{
    /// <summary>A level: the scene named by its number.</summary>
    public int? Level { get; init; }
    /// <summary>A scene by name (the boot scene, "Menu", "Game", "Orrim", a level).</summary>
    public string? Scene { get; init; }
    /// <summary>The match seed; from the clock when absent.</summary>
    public long? Seed { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>The settings folder; else HEXHOLD_PROFILE, else the user's config folder.</summary>
    public string? ProfileDir { get; init; }
    /// <summary>A ready store (replays start from the recorded values); wins over <see cref="ProfileDir"/>.</summary>
    public SettingsStore? Settings { get; init; }
    public Platform? Platform { get; init; }
    /// <summary>Show the level and difficulty debug menu before PLAY.</summary>
    public bool Debug { get; init; }
    /// <summary>More assemblies whose component types content may name (mods, test fixtures).</summary>
    public IReadOnlyList<Assembly>? ExtraAssemblies { get; init; }
    /// <summary>Where the executable lives and where the user stands (tests point them elsewhere).</summary>
    public string? ExeDir { get; init; }
    public string? WorkingDir { get; init; }
    /// <summary>A content library already read (a series reuses one per thread); else the folder is read anew.</summary>
    public ContentLibrary? Content { get; init; }
}

/// <summary>
/// One run of the game, the same for the window and the headless host: a seeded world, the settings
/// store, the content library and the first scene. User errors surface as <see cref="SessionException"/>.
/// </summary>
public sealed class GameSession
{
    private GameSession(World world, long seed, bool seedFromClock, ISceneSource content, string contentDir, string firstScene, bool debug)
    {
        World = world;
        Seed = seed;
        SeedFromClock = seedFromClock;
        Content = content;
        ContentDir = contentDir;
        FirstScene = firstScene;
        Debug = debug;
        Commands["start"] = StartMatch;
    }

    /// <summary>The script's <c>start</c>: PLAY without the button. Refused where there is no match waiting to start.</summary>
    private static void StartMatch(World w)
    {
        var gm = FindGameManager(w) ?? throw new InvalidOperationException("the scene has no active 'GameManager' object with a GameManager");
        if (gm.Menu || gm.player == null) throw new InvalidOperationException($"scene '{w.Scenes.ActiveSceneName}' has no match to start");
        if (gm.GameStarted) throw new InvalidOperationException("the match has started already");
        gm.StartGame();
    }

    public World World { get; }
    public long Seed { get; }
    public bool SeedFromClock { get; }
    public ISceneSource Content { get; }
    public string ContentDir { get; }
    public string FirstScene { get; }
    public bool Debug { get; }
    public SettingsStore Settings => World.Settings;
    /// <summary>Settings warnings (a corrupt file set aside); hosts print them.</summary>
    public IReadOnlyList<string> Warnings => World.Settings.Warnings;
    /// <summary>The names in <see cref="Commands"/>, for reading scripts before a session exists.</summary>
    public static IReadOnlyCollection<string> CommandNames { get; } = new[] { "start" };

    /// <summary>Named script commands the game offers (<c>start</c>: the match controller's StartGame).</summary>
    public Dictionary<string, Action<World>> Commands { get; } = new(StringComparer.Ordinal);

    /// <summary>Assemblies whose component types content may name.</summary>
    public static IReadOnlyList<Assembly> ComponentAssemblies { get; } = new[] { typeof(World).Assembly, typeof(GameAssembly).Assembly };

    /// <summary>Reads the content folder the options name (or find); a broken library becomes a <see cref="SessionException"/>.</summary>
    public static ContentLibrary ReadContent(SessionOptions options)
    {
        var contentDir = ContentLocator.Find(options.ContentDir, options.WorkingDir, options.ExeDir);
        var assemblies = options.ExtraAssemblies == null ? ComponentAssemblies : ComponentAssemblies.Concat(options.ExtraAssemblies).ToList();
        try { return new ContentLibrary(contentDir, assemblies); }
        catch (ContentException e) { throw new SessionException(e.Message, e); }
    }

    public static GameSession Create(SessionOptions options)
    {
        if (options.Level != null && options.Scene != null) throw new SessionException("give --level or --scene, not both");
        if (options.Level is < 0) throw new SessionException($"level {options.Level} is negative");

        var library = options.Content ?? ReadContent(options);
        var contentDir = library.ContentDir;
        ISceneSource content = library;

        string first;
        // From level 20 on the level plays one of the replayed scenes, drawn once the seeded random exists.
        bool drawScene = options.Level is int asked && LevelLadder.RandomScene(asked);
        if (drawScene) first = "";
        else if (options.Level != null) first = options.Level.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else if (options.Scene != null) first = options.Scene;
        else if (content.BuildList.Count > 0) first = content.BuildList[0];
        else throw new SessionException($"the build list in {Path.Combine(contentDir, ContentLocator.BuildListPath)} is empty");
        if (!drawScene && !content.BuildList.Contains(first))
        {
            var listed = content.BuildList.Count == 0 ? "it is empty" : string.Join(", ", content.BuildList);
            throw new SessionException(options.Level != null
                ? $"level {first} has no scene in the build list ({listed})"
                : $"scene '{first}' is not in the build list ({listed})");
        }

        // Opening never fails: a profile that cannot be read or written becomes warnings, and the game runs on.
        var store = options.Settings ?? SettingsStore.Open(SettingsStore.DefaultProfileDir(options.ProfileDir));

        StoredValueCheck.Apply(store, options.Settings == null ? content.BuildList.Contains : null);

        // A level named on the command line is the level being played: labels, ladders and the next level follow it.
        if (options.Level is int level && store.GetInt(StoredKeys.Level) != level) store.SetInt(StoredKeys.Level, level);

        var platform = options.Platform ?? new Platform { SystemLanguage = SystemLanguage(Environment.GetEnvironmentVariable) };
        long seed = options.Seed ?? SeedFromWallClock();
        var world = new World(seed, store, platform);
        world.Scenes.Source = content;
        PlayerSettings.Apply(world);
        if (drawScene) first = DrawReplayedScene(world, content, options.Level!.Value);
        GameOptions.For(world).Debug = options.Debug;
        return new GameSession(world, seed, options.Seed == null, content, contentDir, first, options.Debug);
    }

    /// <summary>The scene a level from 20 on plays, drawn as the match controller's LoadLevel draws it, and stored as "LastLevel".</summary>
    private static string DrawReplayedScene(World world, ISceneSource content, int level)
    {
        int n = LevelLadder.SceneOf(level, world.Settings.GetInt(StoredKeys.LastLevel), world.Random);
        world.Settings.SetInt(StoredKeys.LastLevel, n);
        var name = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!content.BuildList.Contains(name))
            throw new SessionException($"level {level} plays a scene among {LevelLadder.RandomSceneFirst} to {LevelLadder.RandomSceneLast}, but scene {name} is not in the build list");
        return name;
    }

    /// <summary>Loads the first scene now; a broken scene file becomes a <see cref="SessionException"/>.</summary>
    public void Start()
    {
        try { World.Scenes.LoadNow(FirstScene); }
        catch (ContentException e) { throw new SessionException(e.Message, e); }
    }

    public ScriptPlayer CreateScriptPlayer(Script script)
    {
        var player = new ScriptPlayer(World, script);
        foreach (var (name, action) in Commands) player.Commands[name] = action;
        return player;
    }

    /// <summary>A seed for runs that did not ask for one; printed and recorded so the run can be repeated.</summary>
    public static long SeedFromWallClock() => DateTime.UtcNow.Ticks % 1_000_000_000L;

    /// <summary>"zh_CN.UTF-8" becomes "zh-CN"; no locale reads as English.</summary>
    public static string SystemLanguage(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrEmpty(v) || v == "C" || v == "POSIX") continue;
            var tag = v.Split('.', '@')[0].Replace('_', '-');
            if (tag.Length > 0) return tag;
        }
        return "en";
    }

    private static GameManager? FindGameManager(World w) => w.Find("GameManager")?.GetComponent<GameManager>();
}
