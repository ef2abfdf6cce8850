using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Bench.Match;

/// <summary>
/// A shipped level played as the bots-only host plays it: fresh-install settings at that level, PLAY pressed,
/// a bot driving the human seat too. Stepping it is the real headless step.
/// </summary>
public sealed class BotsMatch
{
    public BotsMatch(int level, long seed)
    {
        var options = new BotsOnlyOptions { Level = level, ContentDir = ContentDir() };
        var store = SettingsStore.InMemory();
        foreach (var (k, v) in BotsOnlyMatch.StartingSettings(options))
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, v as string ?? "");
        }
        var session = GameSession.Create(new SessionOptions { Level = level, Seed = seed, ContentDir = options.ContentDir, Settings = store });
        session.Start();
        World = session.World;
        World.Step();
        GM = World.Find("GameManager")!.GetComponent<GameManager>()!;
        GM.StartGame();
        AI.Attach(GM.player!, BotsOnlyMatch.SeatDifficulty(World));
    }

    public World World { get; }
    public GameManager GM { get; }
    public bool Finished => GM.GameFinished;

    /// <summary>Steps until <paramref name="steps"/> more have run or the match ends; returns the steps run.</summary>
    public int Run(int steps)
    {
        int n = 0;
        while (n < steps && !GM.GameFinished) { World.Step(); n++; }
        return n;
    }

    /// <summary>The repository's content folder, found upwards from the working folder or the binaries.</summary>
    public static string ContentDir() =>
        ContentLibrary.FindContentDir(Environment.CurrentDirectory) ?? ContentLibrary.FindContentDir(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException("no content folder above the working folder or the binaries");
}
