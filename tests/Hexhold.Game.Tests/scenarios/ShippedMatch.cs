using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>A shipped level played headless from a script, with a hook run after every step.</summary>
internal sealed class ShippedMatch
{
    public static readonly string ContentDir = ShippedContent.Dir;

    public ShippedMatch(int level, long seed, string script, SettingsStore? settings = null)
        : this(new SessionOptions { Level = level, Seed = seed, ContentDir = ContentDir, Settings = settings ?? SettingsStore.InMemory() }, script)
    {
    }

    /// <summary>A match scene by name: a level number plays that level, any other name (the hidden scene) loads as it is.</summary>
    public ShippedMatch(string scene, long seed, string script, SettingsStore? settings = null)
        : this(int.TryParse(scene, out int level)
            ? new SessionOptions { Level = level, Seed = seed, ContentDir = ContentDir, Settings = settings ?? SettingsStore.InMemory() }
            : new SessionOptions { Scene = scene, Seed = seed, ContentDir = ContentDir, Settings = settings ?? SettingsStore.InMemory() }, script)
    {
    }

    private ShippedMatch(SessionOptions options, string script)
    {
        Session = GameSession.Create(options);
        var parsed = Script.Parse(script, "scenario.script", Session.Commands.Keys.ToArray());
        Session.Start();
        Player = Session.CreateScriptPlayer(parsed);
    }

    public GameSession Session { get; }
    public ScriptPlayer Player { get; }
    public World World => Session.World;
    public GameManager GM => World.Find("GameManager")!.GetComponent<GameManager>()!;
    public Hexhold.Game.Player Human => GM.player!;

    /// <summary>Runs <paramref name="seconds"/> of unscaled time, calling <paramref name="afterStep"/> after each step.</summary>
    public void Run(double seconds, Action? afterStep = null)
    {
        long steps = (long)Math.Round(seconds / GameClock.FixedStep);
        for (long i = 0; i < steps; i++)
        {
            Player.BeforeStep();
            World.Step();
            afterStep?.Invoke();
        }
    }
}
