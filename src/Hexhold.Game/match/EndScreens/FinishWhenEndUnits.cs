using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>A scene trigger on an object that groups units: once it has no children left, the match is won. Acts once.</summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class FinishWhenEndUnits : Behaviour
{
    protected override void Update()
    {
        if (Transform.ChildCount > 0) return;
        W.Find("GameManager")!.GetComponent<GameManager>()!.GameFinish(true);
        Object.RemoveComponent(this);
    }
}
