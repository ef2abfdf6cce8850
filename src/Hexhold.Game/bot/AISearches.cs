using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The driver's choices: which kind of place to expand towards, which place or building is the target, which of
/// its cells to build on and where to send the army. Each is one linear pass in container (or tag) order that keeps
/// a candidate only when it is strictly better, so among equals the earlier one wins. They run on the build and
/// attack timers only.
/// </summary>
public partial class AI
{
    public const int KindForest = 0, KindMine = 1, KindMill = 2, KindEnemyBuilding = 3, KindNone = -1;
    /// <summary>Larger than any distance on a map: the starting "best" of every nearest-search.</summary>
    public const float FarAway = 99999f;

    // Refilled by each building search; the searches run on timers, the list is kept to spare the garbage.
    // Room for every building of a big map, so the first search over a grown map does not grow it mid-match.
    private readonly List<SceneObject> taggedBuildings = new(256);

    /// <summary>The kind with a free place, preferring a mine, then a mill, then a forest; −1 when none (kinds found empty latch for good).</summary>
    internal int FindMinimumFreeResourceOnMap()
    {
        int result = KindNone;
        if (!noFreeTrees)
        {
            if (AnyFree(GM!.TREES)) result = KindForest;
            else noFreeTrees = true;
        }
        if (!noFreeMills)
        {
            if (AnyFree(GM!.MILLS)) result = KindMill;
            else noFreeMills = true;
        }
        if (!noFreeMines)
        {
            if (AnyFree(GM!.MINES)) result = KindMine;
            else noFreeMines = true;
        }
        return result;
    }

    private static bool AnyFree(SceneObject? container)
    {
        if (!SceneObject.Alive(container)) return false;
        var t = container!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var place = t.GetChild(i).Object.GetComponent<SourcePlace>();
            if (place != null && place.player == null) return true;
        }
        return false;
    }

    /// <summary>
    /// The place of kind <paramref name="tpe"/> nearest the bot: free ones when <paramref name="free"/>, else ones
    /// held by another player. Kind 3 is the nearest enemy building; above 3 nothing.
    /// </summary>
    internal SceneObject? FindPriorityObject(bool free, int tpe)
    {
        SceneObject? container;
        switch (tpe)
        {
            case KindForest: container = GM!.TREES; break;
            case KindMine: container = GM!.MINES; break;
            case KindMill: container = GM!.MILLS; break;
            case KindEnemyBuilding: return FindNearEnemyCastle(false);
            default: return null;
        }
        if (!SceneObject.Alive(container)) return null;

        var me = player!;
        var from = Position;
        float best = FarAway;
        SceneObject? found = null;
        var t = container!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            var place = child.GetComponent<SourcePlace>();
            if (place == null) continue;
            bool qualifies = free ? place.player == null : place.player != null && place.player != me;
            if (!qualifies) continue;
            float d = Vector3.Distance(from, child.Position);
            if (d < best) { best = d; found = child; }
        }
        return found;
    }

    /// <summary>The enemy building nearest the bot; <paramref name="free"/> is not read.</summary>
    internal SceneObject? FindNearEnemyCastle(bool free) => NearestEnemyBuilding(Position);

    /// <summary>The enemy building nearest <paramref name="gg"/> (an enemy building itself when asked about one).</summary>
    internal SceneObject? FindNearestCastleToObject(SceneObject gg) => NearestEnemyBuilding(gg.Position);

    private SceneObject? NearestEnemyBuilding(Vector3 to)
    {
        CollectTagged(W, Castle.BuildingTag, taggedBuildings);
        var me = player!;
        float best = FarAway;
        SceneObject? found = null;
        for (int i = 0; i < taggedBuildings.Count; i++)
        {
            var o = taggedBuildings[i];
            var c = o.GetComponent<Castle>();
            if (c == null || c.player == me) continue;
            float d = Vector3.Distance(o.Position, to);
            if (d < best) { best = d; found = o; }
        }
        taggedBuildings.Clear();
        return found;
    }

    /// <summary>
    /// One of the bot's buildable cells: the nearest to the target (or, with <paramref name="nearest"/> false, the
    /// farthest), each distance jittered by a draw in [−hexDistRandom, hexDistRandom].
    /// </summary>
    internal SceneObject? FindHexForBuild(SceneObject target_object, bool nearest)
    {
        float best = nearest ? FarAway : 0f;
        SceneObject? chosen = null;
        var target = target_object.Position;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var cell = t.GetChild(i).Object;
            var h = cell.GetComponent<OnHex>();
            if (h == null || !h.canbuild) continue;
            float d = Vector3.Distance(cell.Position, target) + Random.Range(-hexDistRandom, hexDistRandom);
            if (nearest ? d < best : d > best) { best = d; chosen = cell; }
        }
        return chosen;
    }

    /// <summary>
    /// The attack: rolls a kind of place (or, often, an enemy building), falls forward through the kinds until one
    /// is held by another player, and sends the whole army to the enemy building nearest that target. Draws in the
    /// order kind, direct-attack roll, skill roll.
    /// </summary>
    internal void TargetAttack()
    {
        int kind = Random.Range(0, 3);
        if (Random.Range(BotDifficulty.DirectAttackRollMin, rndTypeAttack) > 0) kind = KindEnemyBuilding;
        var target = FindPriorityObject(false, kind);
        if (Random.Range(0, chanceUseSkill) == 0) UseSkills();

        // Forward only, no wrap: forest → mine → mill → enemy building.
        for (int step = 1; target == null && step <= 3; step++) target = FindPriorityObject(false, kind + step);
        if (target == null) return;

        var building = FindNearestCastleToObject(target);
        if (building == null) return;
        player!.MoveUnits(building.Position);
    }

    /// <summary>Every active object with the tag, in the same tree order as the world's tag lookup, into a kept list.</summary>
    private static void CollectTagged(World world, string tag, List<SceneObject> into)
    {
        into.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, into);
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (o.Tag == tag) into.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectTagged(t.GetChild(i).Object, tag, into);
    }
}
