/*
 * Runs the script's start command through a real session, once in a scene without a match and once
 * in a match already begun, and checks that the script player records exactly one failure carrying
 * the reason.
 */
using Hexhold.Engine;

namespace Hexhold.Game.Tests.Scenarios;

/// <summary>The script's <c>start</c> presses PLAY for tests; where there is nothing to start it fails by line.</summary>
public class StartCommandTests
{
    [Theory]
    [InlineData("Menu", "at 0.1 start", "has no match to start")]
    [InlineData("0", "at 0.1 start\nat 0.2 start", "the match has started already")]
    public void Start_is_refused_by_line_where_no_match_waits(string scene, string script, string reason)
    {
        var session = GameSession.Create(new SessionOptions { Scene = scene, Seed = 3, ContentDir = ShippedMatch.ContentDir, Settings = SettingsStore.InMemory() });
        var parsed = Script.Parse(script, "s.script", session.Commands.Keys.ToArray());
        session.Start();
        var player = session.CreateScriptPlayer(parsed);
        // Thirty steps of 1/60 s reach 0.5 s, past the last command at 0.2 s.
        for (int i = 0; i < 30; i++) { player.BeforeStep(); session.World.Step(); }
        Assert.Contains(reason, Assert.Single(player.Failures));
    }
}
