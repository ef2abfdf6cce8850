using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Something the host draws at its object's transform. Hosts draw renderers that are
/// <see cref="IsDrawn"/>, ordered by <see cref="DrawOrder"/> (higher on top among overlays),
/// from <see cref="ViewSystem.Renderers"/>.
/// </summary>
public abstract class Renderer : Component
{
    public bool Enabled = true;
    public int DrawOrder;
    /// <summary>Opacity multiplier on top of the colours (animations fade through it).</summary>
    public float Alpha = 1f;
    /// <summary>Radius of the bounding sphere in local units, before the model size and the object's scale.</summary>
    public float BoundsRadius = 1f;
    /// <summary>Centre of the bounding sphere in local units.</summary>
    public Vector3 BoundsCenter;

    internal int ViewIndex = -1;
    internal int TrackIndex = -1;
    internal bool LastInView;

    /// <summary>Enabled, on an active object, still in the world.</summary>
    public bool IsDrawn => Enabled && IsAlive && Object.ActiveInHierarchy;

    /// <summary>In view of the main camera: as tracked for objects that listen for view notices, else tested now.</summary>
    public bool Visible => TrackIndex >= 0 ? LastInView : World != null && World.View.IsInView(this);

    /// <summary>Bounding sphere in world units.</summary>
    public void GetWorldBounds(out Vector3 center, out float radius)
    {
        center = Transform.TransformPoint(BoundsCenter);
        var s = Transform.LossyScale;
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        radius = BoundsRadius * LocalSizeFactor * k;
    }

    protected virtual float LocalSizeFactor => 1f;

    // The last in-view test and what it hung on: under the same camera frame, with the same transform version and
    // bounds, it answers the same (most buildings stand still under a still camera).
    private int _seenFrame = -1, _seenVersion;
    private Vector3 _seenCenter;
    private float _seenSize;
    private bool _seen;

    /// <summary>The bounding sphere touches the frame numbered <paramref name="frameStamp"/> by the view system.</summary>
    internal bool SeenBy(in Camera.Frame frame, int frameStamp)
    {
        int version = Transform.Version;
        float size = BoundsRadius * LocalSizeFactor;
        if (frameStamp == _seenFrame && version == _seenVersion && Same(size, _seenSize) && Same(BoundsCenter.X, _seenCenter.X)
            && Same(BoundsCenter.Y, _seenCenter.Y) && Same(BoundsCenter.Z, _seenCenter.Z))
            return _seen;
        GetWorldBounds(out var c, out var radius);
        _seen = frame.Sees(c, radius);
        _seenFrame = frameStamp; _seenVersion = version; _seenSize = size; _seenCenter = BoundsCenter;
        return _seen;
    }

    internal void ForgetSeen() => _seenFrame = -1;

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal override void ResetEngineState() { ViewIndex = -1; TrackIndex = -1; LastInView = false; _seenFrame = -1; }
    internal override void Attach(World world) => world.View.Register(this);
    internal override void Detach(World world) => world.View.Unregister(this);
}

/// <summary>
/// A procedural model with its materials. Each renderer owns its materials: a clone gets copies, so
/// changing a clone's colour never changes the template or another clone.
/// </summary>
public class MeshRenderer : Renderer
{
    public Model Model = new();
    public Material[] Materials = { new Material() };
    public bool CastShadows = true;

    /// <summary>The first material (created if there is none).</summary>
    public Material Material
    {
        get
        {
            if (Materials.Length == 0) Materials = new[] { new Material() };
            return Materials[0];
        }
        set
        {
            if (Materials.Length == 0) Materials = new[] { value };
            else Materials[0] = value;
        }
    }

    protected override float LocalSizeFactor => Model.Size;

    protected internal override void OnCloned(Component source)
    {
        // The cloner copied the array; its entries still point at the source's materials.
        var copy = new Material[Materials.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = Materials[i]?.Clone() ?? new Material();
        Materials = copy;
    }

    private static readonly Material Blank = new();

    internal override object? CaptureForReuse() => (Material[])Materials.Clone();

    internal override bool OnReused(Component source, object? kept)
    {
        var own = (Material[])kept!;
        var src = ((MeshRenderer)source).Materials;
        if (own.Length != src.Length || Materials.Length != src.Length) return false;
        for (int i = 0; i < own.Length; i++)
        {
            FieldCopier.Copy(src[i] ?? Blank, own[i]);
            Materials[i] = own[i];
        }
        return true;
    }
}

/// <summary>A mesh model that animates (units, workers); the host poses it from <see cref="Pose"/> and <see cref="PoseTime"/>.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>Name of the model's motion ("idle", "walk", "attack"); empty for the rest pose.</summary>
    public string Pose = "";
    /// <summary>Seconds into the pose, for hosts that cycle it.</summary>
    public float PoseTime;
}

/// <summary>A flat picture in the world, facing the camera when <see cref="Billboard"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string Sprite = "";
    public Color Color = Color.White;
    /// <summary>World size at scale 1.</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>Point of the picture at the object's origin, 0..1 from its top-left.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public bool Billboard = true;
    public bool FlipX;

    // The farthest corner from the pivot bounds the picture.
    protected override float LocalSizeFactor =>
        new Vector2(MathF.Max(Pivot.X, 1 - Pivot.X) * MathF.Abs(Size.X), MathF.Max(Pivot.Y, 1 - Pivot.Y) * MathF.Abs(Size.Y)).Length();
}

/// <summary>Text in the world.</summary>
public sealed class TextMesh : Renderer
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>World height of one line at scale 1.</summary>
    public float CharacterSize = 0.5f;
    /// <summary>Where the text sits relative to the object's origin.</summary>
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public string Font = "";
    public bool Billboard = true;

    // Generous: a line is rarely wider than its height times its length.
    protected override float LocalSizeFactor => CharacterSize * MathF.Max(1, Text.Length);
}
