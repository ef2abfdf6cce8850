using System.Numerics;

namespace Hexhold.Engine.Tests.Physics;

/// <summary>Records the physics callbacks of its object into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public Action<Probe, Contact>? OnBegin;

    protected internal override void OnContactBegin(Contact contact)
    {
        Journal.Add($"{Object.Name} begin {contact.OtherObject.Name}");
        OnBegin?.Invoke(this, contact);
    }

    protected internal override void OnContactStay(Contact contact) => Journal.Add($"{Object.Name} stay {contact.OtherObject.Name}");
    protected internal override void OnTriggerStay(Collider other) => Journal.Add($"{Object.Name} inside {other.Object.Name}");
}

/// <summary>Steers its body towards a point at a fixed speed, the way units walk to an order.</summary>
internal sealed class Seeker : Behaviour
{
    public Vector3 Target;
    public float Speed = 1.5f;

    protected internal override void Update()
    {
        var d = Target - Position;
        d.Y = 0;
        var body = GetComponent<Body>()!;
        body.Velocity = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) * Speed : Vector3.Zero;
    }
}

internal static class PhysicsFixture
{
    public const int CellLayer = 8;

    public static SceneObject Solid(World w, string name, Vector3 pos, Collider collider, int layer = 0, List<string>? journal = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        o.AddComponent(collider);
        if (journal != null) o.AddComponent(new Probe { Journal = journal });
        w.Add(o);
        return o;
    }

    public static SceneObject Mover(World w, string name, Vector3 pos, float radius = 0.3f, List<string>? journal = null,
        float mass = 1, bool kinematic = false, int layer = 0, bool cylinder = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        o.AddComponent(new Body { Mass = mass, Kinematic = kinematic });
        o.AddComponent(cylinder ? new CylinderCollider { Radius = radius, Height = 0.6f } : new SphereCollider { Radius = radius });
        if (journal != null) o.AddComponent(new Probe { Journal = journal });
        w.Add(o);
        return o;
    }

    /// <summary>
    /// Cells of the map: centres one unit apart in a row along X, rows one unit apart along Z, odd rows shifted
    /// half a unit. Named by their centre ("x,z"), registered row by row, left to right (or the reverse).
    /// </summary>
    public static SceneObject HexMap(World w, int halfSize, bool reverse = false, float yaw = 0)
    {
        var map = new SceneObject("HEX");
        var cells = new List<SceneObject>();
        for (int row = -halfSize; row <= halfSize; row++)
        for (int col = -halfSize; col <= halfSize; col++)
        {
            float x = col + ((row & 1) != 0 ? 0.5f : 0f);
            var cell = new SceneObject(CellName(x, row)) { Layer = CellLayer, Tag = "Hex" };
            cell.AddComponent(new HexCollider());
            cell.Transform.LocalPosition = new Vector3(x, 0, row);
            cell.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * EulerMath.Deg2Rad);
            cells.Add(cell);
        }
        if (reverse) cells.Reverse();
        foreach (var c in cells) c.Transform.SetParent(map.Transform, keepWorld: false);
        w.Add(map);
        return map;
    }

    public static string CellName(float x, float z) => FormattableString.Invariant($"{x:0.0},{z:0.0}");

    /// <summary>The cell a claim cast at offset (dx, dz) from <paramref name="from"/> lands in, or null.</summary>
    public static string? CellAt(World w, Vector3 from, float dx, float dz)
    {
        var ray = new Ray(from + new Vector3(dx, 1, dz), -Vector3.UnitY);
        return w.Physics.Raycast(ray, float.PositiveInfinity, 1 << CellLayer, out var hit) ? hit.Object.Name : null;
    }
}
