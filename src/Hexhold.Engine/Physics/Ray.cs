using System.Numerics;

namespace Hexhold.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly SceneObject Object => Collider.Object;
}

/// <summary>One side's view of a contact between two solid bodies.</summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Vector3 point, Vector3 normal)
    { Self = self; Other = other; Point = point; Normal = normal; }
    public Collider Self { get; }
    public Collider Other { get; }
    public SceneObject OtherObject => Other.Object;
    public Vector3 Point { get; }
    /// <summary>Points from the other body towards this one.</summary>
    public Vector3 Normal { get; }
}
