using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Hides the object's mesh at creation; its collider and children stay.</summary>
public class removeRender : Behaviour
{
    protected override void Awake()
    {
        var r = (Renderer?)Object.GetComponent<MeshRenderer>() ?? Object.GetComponent<TextMesh>();
        if (r != null) r.Enabled = false;
    }
}
