using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Physics layers of the battle and the set-up that makes crowds work: units are solid bodies on
/// <see cref="UnitLayer"/> that touch each other and the buildings (layer <see cref="ObstacleLayer"/>,
/// which the avoidance probes look for), but not the cells they stand on, nor the in-map buttons.
/// Every unit applies it when it wakes, so any scene with units has it; applying it again changes nothing.
/// </summary>
public static class BattlePhysics
{
    public const int UnitLayer = 11;
    /// <summary>Buildings and other obstacles that units steer around.</summary>
    public const int ObstacleLayer = 10;
    public const int ObstacleMask = 1 << ObstacleLayer;
    public const int ButtonLayer = 9;

    public static void Apply(PhysicsWorld physics)
    {
        // Units sunk into the cell prisms would be pushed sideways out of them every step.
        physics.SetLayerCollision(UnitLayer, HexGrid.CellLayer, false);
        physics.SetLayerCollision(UnitLayer, ButtonLayer, false);
    }

    /// <summary>
    /// Gives a unit template (or a unit built in code) its solid body: a sphere on the unit layer.
    /// Content does the same with a "Body" and a "SphereCollider" on the unit's own object.
    /// </summary>
    public static void MakeUnitBody(SceneObject unit, float radius = 0.15f)
    {
        unit.Layer = UnitLayer;
        if (unit.GetComponent<Body>() == null) unit.AddComponent<Body>();
        if (unit.GetComponent<SphereCollider>() == null)
            unit.AddComponent(new SphereCollider { Radius = radius, Center = new System.Numerics.Vector3(0, radius, 0) });
    }

    /// <summary>
    /// Gives a building template its solid keep and its defence zone, both on the building's own object
    /// (the zone reports to the building's <see cref="Castle"/>), on the obstacle layer.
    /// </summary>
    public static void MakeBuildingBody(SceneObject building, float keepRadius = 0.35f, float zoneRadius = 1.6f)
    {
        building.Layer = ObstacleLayer;
        building.AddComponent(new CylinderCollider { Radius = keepRadius, Height = 2f });
        building.AddComponent(new CylinderCollider { Radius = zoneRadius, Height = 2f, IsTrigger = true });
    }
}
