using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Sets a button's pressability when it becomes active; "DoAfter" makes the button pressable for good.</summary>
public class activeButton : Behaviour
{
    public Button? btn;
    public bool doit;

    protected override void Start()
    {
        if (btn != null) btn.Interactable = doit;
    }

    public void DoAfter()
    {
        Object.RemoveComponent(this);
        if (btn != null) btn.Interactable = true;
    }
}
