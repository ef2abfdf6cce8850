using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>Painting indexes each listed renderer's materials by slot and the textures by colour index.</summary>
public partial class FlagColor : IContentChecked
{
    public void CheckContent(ContentChecks checks)
    {
        Slots(checks, nameof(mr), mr);
        Slots(checks, nameof(smr), smr);
    }

    private void Slots(ContentChecks checks, string field, MeshRenderer[] renderers)
    {
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i] == null) checks.Error($"{field}[{i}]", "is empty; every listed renderer is painted");
            else if (renderers[i].Materials.Length <= materialnum)
                checks.Error($"{field}[{i}]", $"'{renderers[i].Object.Path}' has {renderers[i].Materials.Length} material(s), so it has no slot {materialnum} (materialnum) to paint");
        }
    }

    /// <summary>For the match controller: null when every colour index has a texture (or the model is tinted).</summary>
    internal string? MissingTextures(int colours) =>
        tex.Length == 0 || tex.Length >= colours ? null : $"has {tex.Length} textures in tex, but there are {colours} player colours";
}
