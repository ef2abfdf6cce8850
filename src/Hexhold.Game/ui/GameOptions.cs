using System.Runtime.CompilerServices;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Run-wide switches a session sets on its world (tests make as many worlds as they like, so nothing here is static state).</summary>
public sealed class GameOptions
{
    private static readonly ConditionalWeakTable<World, GameOptions> Table = new();

    /// <summary>The level and difficulty debug menu is shown before PLAY (<c>--debug</c>).</summary>
    public bool Debug { get; set; }

    public static GameOptions For(World world) => Table.GetValue(world, _ => new GameOptions());
}
