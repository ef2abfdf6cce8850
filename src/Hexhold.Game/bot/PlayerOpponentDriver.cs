namespace Hexhold.Game;

/// <summary>The bot side of the player record: the opponent driver comes with the first frame and goes with the defeat.</summary>
public partial class Player
{
    partial void AttachOpponentDriver() => AI.Attach(this, difficult);

    partial void DetachOpponentDriver()
    {
        var ai = GetComponent<AI>();
        if (ai != null) ai.Enabled = false;
    }
}
