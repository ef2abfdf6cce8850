using System.Numerics;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// A model kind as GPU meshes: the fixed-colour body, the parts that take the renderer's colour
/// (banners, rings, territory tint), and an optional spinning part (mill sails) with its hub.
/// </summary>
public sealed class ModelMeshes
{
    public Mesh Body;
    public Mesh Tinted;
    public Mesh Spinner;
    public Vector3 SpinnerHub;
    public bool HasBody => Body.VertexCount > 0;
    public bool HasTinted => Tinted.VertexCount > 0;
    public bool HasSpinner => Spinner.VertexCount > 0;
    /// <summary>Keeps ids distinct for batching (mesh VAO ids are unique per upload).</summary>
    public int Id;
}
