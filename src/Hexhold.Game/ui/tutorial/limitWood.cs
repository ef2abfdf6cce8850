using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Pins the human's wood stock to <see cref="wood"/> every frame while active, whatever was earned or spent.</summary>
public class limitWood : Behaviour
{
    /// <summary>The player whose stock is pinned; while empty it is taken from the match controller.</summary>
    public Player? player;
    public int wood;

    protected override void Update()
    {
        player ??= W.Find("GameManager")?.GetComponent<GameManager>()?.player;
        if (player != null) player.tree = wood;
    }
}
