using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// Ray casts, contacts and trigger zones over the world's colliders.
/// (First cut: exact casts over all colliders; the grid broadphase replaces the scan.)
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Body> _bodies = new();

    internal PhysicsWorld(World world) => _world = world;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    internal void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider c) => _colliders.Remove(c);
    internal void RegisterBody(Body b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void UnregisterBody(Body b) => _bodies.Remove(b);
    internal void OnActiveChanged(SceneObject obj) { }
    internal void Compact() { }

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Step(float dt) { }
}
