using Hexhold.Engine;

namespace Hexhold.Game;

#pragma warning disable CS8981 // the class name is fixed by content files

/// <summary>Frees the human's camera and army when it becomes active; on "DoAfter" slows the units under <see cref="units"/>.</summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class rununits : Behaviour
{
    public const float SlowSpeed = 0.5f;

    /// <summary>Scene object whose children are the units to slow.</summary>
    public SceneObject? units;
    /// <summary>The human player; while empty it is taken from the match controller.</summary>
    public Player? player;

    protected override void Start()
    {
        player ??= W.Find("GameManager")!.GetComponent<GameManager>()!.player;
        player!.cameraControll = true;
        player.armyControll = true;
    }

    public void DoAfter()
    {
        if (units == null) return;
        var t = units.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var u = t.GetChild(i).Object.GetComponent<Unit>();
            if (u != null) u.speed = SlowSpeed;
        }
    }
}
