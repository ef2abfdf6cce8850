using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Puts the object's text mesh (or mesh) at a draw order above sprites and models of lower order.</summary>
public class OnTextLayer : Behaviour
{
    public const int DefaultOrder = 600;

    public int Order;

    protected override void Start()
    {
        if (Order == 0) Order = DefaultOrder;
        var r = VisualRenderers.MeshOrText(Object);
        if (r != null) r.DrawOrder = Order;
    }
}

internal static class VisualRenderers
{
    /// <summary>The renderer an editor would call the object's mesh renderer: a text mesh or a model.</summary>
    public static Renderer? MeshOrText(SceneObject o) => (Renderer?)o.GetComponent<TextMesh>() ?? o.GetComponent<MeshRenderer>();
}
