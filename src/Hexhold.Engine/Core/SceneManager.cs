namespace Hexhold.Engine;

/// <summary>Builds the objects of a scene into a world (the content loader is one).</summary>
public interface ISceneSource
{
    /// <summary>Scene names in build-list order.</summary>
    IReadOnlyList<string> BuildList { get; }
    /// <summary>Creates the scene's root objects (not yet added to the world).</summary>
    IReadOnlyList<SceneObject> CreateScene(string name);
}

/// <summary>Loads scenes by name or build-list position. A load asked for during a step happens at its end.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public ISceneSource? Source { get; set; }
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex => Source == null ? -1 : IndexOf(ActiveSceneName);
    public int LoadCount { get; private set; }
    public int ReleaseCount { get; private set; }
    public bool HasPendingLoad => _pending != null;

    /// <summary>Raised after a scene has been loaded and woken.</summary>
    public event Action<string>? Loaded;

    public int IndexOf(string name)
    {
        if (Source == null) return -1;
        for (int i = 0; i < Source.BuildList.Count; i++) if (Source.BuildList[i] == name) return i;
        return -1;
    }

    public bool Exists(string name) => IndexOf(name) >= 0;

    public void Load(string name)
    {
        if (Source == null) throw new InvalidOperationException("no scene source");
        if (!Exists(name)) throw new ArgumentException($"scene '{name}' is not in the build list");
        _pending = name;
    }

    public void Load(int buildIndex)
    {
        if (Source == null) throw new InvalidOperationException("no scene source");
        if (buildIndex < 0 || buildIndex >= Source.BuildList.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene at build position {buildIndex}");
        _pending = Source.BuildList[buildIndex];
    }

    /// <summary>Loads at once (hosts use it for the first scene).</summary>
    public void LoadNow(string name)
    {
        _pending = name;
        ApplyPendingLoad();
    }

    /// <summary>Frees assets nothing uses; the content cache is the only such store here.</summary>
    public void ReleaseUnusedAssets() => ReleaseCount++;

    internal void ApplyPendingLoad()
    {
        if (_pending == null || Source == null) return;
        var name = _pending;
        _pending = null;
        // Build the new scene before clearing the old one, so a broken scene file leaves the game running.
        var roots = Source.CreateScene(name);
        _world.ClearScene();
        ActiveSceneName = name;
        LoadCount++;
        _world.Clock.ResetSceneTime();
        _world.Input.Reset();
        _world.AddMany(roots);
        Loaded?.Invoke(name);
    }
}
