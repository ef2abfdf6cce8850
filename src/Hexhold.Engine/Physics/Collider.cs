using System.Numerics;

namespace Hexhold.Engine;

/// <summary>A shape on the object's physics layer. Triggers report bodies inside; solid ones touch and push.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>A switched-off collider takes no part in contacts, zones or ray casts.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; if (Object?.World is { } w) w.LiveChanges++; }
    }
    private bool _enabled = true;
    private Vector3 _center;
    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center { get => _center; set => SetShape(ref _center, value); }

    internal int PhysicsIndex = -1;
    internal bool StaticDirty;   // queued for a shape refresh as a static collider

    /// <summary>Shape sizes tell the physics world when they change, so static shapes are refreshed only then.</summary>
    protected void SetShape<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (PhysicsIndex >= 0) Object?.World?.Physics.OnShapeChanged(this);
    }

    public int Layer => Object.Layer;
    public bool IsActive
    {
        // Read for both sides of every contact and zone report: inlined into the dispatch.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => Enabled && !Removed && Object != null && !Object.IsRemoved && Object.ActiveInHierarchy;
    }
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override void ResetEngineState() { PhysicsIndex = -1; StaticDirty = false; }
    internal override void Attach(World world) => world.Physics.Register(this);
    internal override void Detach(World world) => world.Physics.Unregister(this);
}

/// <summary>A sphere; pushed apart from others in the ground plane as a circle.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set => SetShape(ref _radius, value); }
}

/// <summary>An upright cylinder (axis along world up whatever the object's rotation).</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f, _height = 1f;
    public float Radius { get => _radius; set => SetShape(ref _radius, value); }
    public float Height { get => _height; set => SetShape(ref _height, value); }
}

/// <summary>A box in the object's local axes (turned with the object's rotation, scaled with its scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set => SetShape(ref _size, value); }
}

/// <summary>
/// An upright hex prism, pointy-top: sides facing ±X at <see cref="Apothem"/>, corners along ±Z at
/// <see cref="CornerRadius"/>, the other four corners at (±Apothem, ±CornerRadius/2). With the defaults, cells one
/// unit apart in a row along X and rows one unit apart along Z, every other row shifted half a unit, tile exactly.
/// Upright in world axes whatever the object's rotation.
/// </summary>
public sealed class HexCollider : Collider
{
    private float _apothem = 0.5f, _cornerRadius = 2f / 3f, _height = 0.2f;
    /// <summary>Distance from the centre to the middle of a side (along ±X).</summary>
    public float Apothem { get => _apothem; set => SetShape(ref _apothem, value); }
    /// <summary>Distance from the centre to a corner (along ±Z).</summary>
    public float CornerRadius { get => _cornerRadius; set => SetShape(ref _cornerRadius, value); }
    public float Height { get => _height; set => SetShape(ref _height, value); }
}

/// <summary>Makes its object a moving solid body: it gets contacts, trigger reports and is pushed apart from others.</summary>
public sealed class Body : Component
{
    /// <summary>Kinematic bodies push others but are never pushed.</summary>
    public bool Kinematic;
    public float Mass = 1f;
    /// <summary>Optional velocity in world units per second, applied by the physics step.</summary>
    public Vector3 Velocity;

    internal int PhysicsIndex = -1;

    internal override void ResetEngineState() => PhysicsIndex = -1;
    internal override void Attach(World world) => world.Physics.RegisterBody(this);
    internal override void Detach(World world) => world.Physics.UnregisterBody(this);
}
