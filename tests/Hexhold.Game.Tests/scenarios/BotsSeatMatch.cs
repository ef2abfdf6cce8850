/*
 * Starts a level from in-memory settings and returns its world and GameManager once play has
 * begun. The AI goes on last, because the human's Player is read from the GameManager after
 * StartGame.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>A shipped level started as <c>sim --bots-only</c> starts it: bots on every seat, the human's included.</summary>
internal static class BotsSeatMatch
{
    public static (World World, GameManager GM) Start(int level, long seed, bool pooling = true)
    {
        var settings = SettingsStore.InMemory();
        foreach (var (k, v) in BotsOnlyMatch.StartingSettings(new BotsOnlyOptions { Level = level }))
        {
            // Integers keep their type; any other value is stored as a string, null as "".
            if (v is int i) settings.SetInt(k, i);
            else settings.SetString(k, v as string ?? "");
        }
        var session = GameSession.Create(new SessionOptions { Level = level, Seed = seed, ContentDir = ShippedContent.Dir, Settings = settings });
        // Set before Start, so the choice already holds while the session starts.
        session.World.Pooling = pooling;
        session.Start();
        var w = session.World;
        w.Step();
        var gm = w.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.StartGame();
        AI.Attach(gm.player!, BotsOnlyMatch.SeatDifficulty(w));
        return (w, gm);
    }
}
