using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Tells a building whether the camera sees it. The renderer sits on the building's model, a child that
/// the building swaps at every level, so the model passes its view notices up to the building; the sounds
/// of hits, shots and set-ups are tied to that flag.
/// </summary>
public sealed class BuildingView : Behaviour
{
    private Castle? _castle;

    protected override void Awake() => _castle = Transform.Parent?.Object.GetComponent<Castle>();

    // A new model starts unseen and hears nothing if it stays unseen; take the flag from it at once.
    protected override void Start()
    {
        if (_castle == null) return;
        var r = GetComponent<Renderer>();
        if (r != null) _castle.visible = W.View.IsInView(r);
    }

    protected override void OnBecameVisible()
    {
        if (_castle != null) _castle.visible = true;
    }

    protected override void OnBecameInvisible()
    {
        if (_castle != null) _castle.visible = false;
    }
}
