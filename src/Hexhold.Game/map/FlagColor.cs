using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Paints a model (a building's level model, a mine, a mill) in its owner's colours: one material slot of
/// every listed renderer, by texture variant when the model has textures, else by tint.
/// Only the renderers' own material copies change, never the template's.
/// </summary>
public partial class FlagColor : Behaviour
{
    public MeshRenderer[] mr = Array.Empty<MeshRenderer>();
    public SkinnedMeshRenderer[] smr = Array.Empty<SkinnedMeshRenderer>();
    [NonNegative] public int materialnum;
    /// <summary>Texture name per colour index; empty means the model is tinted instead.</summary>
    public string[] tex = Array.Empty<string>();

    /// <summary>The colour index last painted (the window draws its team mark); -1 before any.</summary>
    public int ColorIndex { get; private set; } = -1;

    public void SetColor(Color clr, int clrnum)
    {
        ColorIndex = clrnum;
        if (tex.Length > 0)
        {
            var texture = tex[clrnum];
            foreach (var r in mr) r.Materials[materialnum].Texture = texture;
            foreach (var r in smr) r.Materials[materialnum].Texture = texture;
        }
        else
        {
            foreach (var r in mr) r.Materials[materialnum].Color = clr;
            foreach (var r in smr) r.Materials[materialnum].Color = clr;
        }
    }
}
