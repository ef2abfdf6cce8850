using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The behaviour of the "Game" scene that the menu's PLAY opens: on its first frame it asks the
/// scene's match controller to load the scene of the stored level, so PLAY continues the player's progress.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class LoadStoredLevel : Behaviour
{
    protected override void Start()
    {
        W.Find("GameManager")!.GetComponent<GameManager>()!.LoadLevel();
    }
}
