using Hexhold.Engine;
using Hexhold.Engine.Content;

namespace Hexhold.Game.Tests.Content;

/// <summary>
/// At the start every building is a start castle on its player's spot, and a bot attacks the enemy building
/// nearest to it; two bots whose nearest is the human fall on the human together.
/// </summary>
public class StartTargetTests
{
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ShippedContent.Dir, new[] { typeof(GameAssembly).Assembly }));

    public static TheoryData<string> LevelScenes() => new(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [MemberData(nameof(LevelScenes))]
    public void No_two_bots_start_with_the_human_as_their_nearest_enemy(string scene)
    {
        var world = new World(seed: 3);
        world.Scenes.Source = Library.Value;
        world.Scenes.LoadNow(scene);
        var players = world.Roots.SelectMany(r => r.GetComponentsInChildren<Player>()).ToList();
        var human = players.Single(p => !p.Bot);
        var onHuman = new List<string>();
        foreach (var bot in players.Where(p => p.Bot))
        {
            var nearest = players.Where(p => p != bot).MinBy(p => System.Numerics.Vector3.Distance(p.Position, bot.Position))!;
            if (nearest == human) onHuman.Add($"{bot.Object.Name} at {bot.Position}");
        }
        Assert.True(onHuman.Count <= 1, $"scene {scene}: bots {string.Join(", ", onHuman)} all have the human at {human.Position} as their nearest enemy");
    }
}
