namespace Hexhold.Engine;

/// <summary>Surface of a mesh: colour, a texture by name or a numbered variant of the model's texture, optional glow.</summary>
public sealed class Material
{
    public string Name = "";
    public Color Color = Color.White;
    /// <summary>Texture name the host resolves; empty for none.</summary>
    public string Texture = "";
    /// <summary>Which of the model's texture variants to use (team colours, seasons).</summary>
    public int TextureVariant;
    public Color Emissive = Color.Clear;

    public Material() { }
    public Material(Color color) => Color = color;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name.Length > 0 ? Name : $"Material({Color})";
}

/// <summary>
/// What a mesh renderer shows. Models are procedural: the host builds (once) and batches a mesh for each
/// distinct descriptor, so equal descriptors share one mesh.
/// </summary>
public record struct Model
{
    /// <summary>"hex", "castle", "tower", "heavy", "unit", "worker", "forest", "mine", "mill", "marker", "arrow", "effect", ...</summary>
    public string Kind;
    public int Race;
    public int Level;
    public int Variant;
    /// <summary>Overall size in world units (the bounding sphere grows with it).</summary>
    public float Size;

    public Model() { Kind = ""; Size = 1f; }
    public Model(string kind, int race = 0, int level = 0, int variant = 0, float size = 1f)
    { Kind = kind; Race = race; Level = level; Variant = variant; Size = size; }

    public override readonly string ToString() => $"{Kind}(race {Race}, level {Level}, variant {Variant}, size {Size})";
}
