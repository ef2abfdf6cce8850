using System.Numerics;

namespace Hexhold.Engine;

/// <summary>A shape on the object's physics layer. Triggers report bodies inside; solid ones touch and push.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    public bool Enabled = true;
    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center;

    internal int PhysicsIndex = -1;

    public int Layer => Object.Layer;
    public bool IsActive => Enabled && !Removed && Object != null && !Object.IsRemoved && Object.ActiveInHierarchy;
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    internal override void ResetEngineState() => PhysicsIndex = -1;
    internal override void Attach(World world) => world.Physics.Register(this);
    internal override void Detach(World world) => world.Physics.Unregister(this);
}

/// <summary>A sphere; pushed apart from others in the ground plane as a circle.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>An upright cylinder (axis along world up whatever the object's rotation).</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 1f;
}

/// <summary>A box in the object's local axes (turned with the object's rotation, scaled with its scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>
/// An upright hex prism, pointy-top: sides facing ±X at <see cref="Apothem"/>, corners along ±Z at
/// <see cref="CornerRadius"/>, the other four corners at (±Apothem, ±CornerRadius/2). With the defaults, cells one
/// unit apart in a row along X and rows one unit apart along Z, every other row shifted half a unit, tile exactly.
/// Upright in world axes whatever the object's rotation.
/// </summary>
public sealed class HexCollider : Collider
{
    /// <summary>Distance from the centre to the middle of a side (along ±X).</summary>
    public float Apothem = 0.5f;
    /// <summary>Distance from the centre to a corner (along ±Z).</summary>
    public float CornerRadius = 2f / 3f;
    public float Height = 0.2f;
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
