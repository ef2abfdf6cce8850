using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Fills the pools of what a match spawns while it runs (units, workers, skill effects, building models) before
/// the clock starts, so the armies growing during play take clones made at load instead of new ones mid-fight.
/// The counts follow what the seats can field: a unit template gets the room of two top-level castles of its race
/// for every seat of that race, the skill effects one per unit of every seat's full castle, and workers and models
/// one per building site each seat can hold. The physics buffers get room for all of them at once.
/// </summary>
public static class PoolWarmup
{
    private const int BuildingRoom = 64;

    private static bool IsUnitOf(GameManager gm, int race, SceneObject template)
    {
        foreach (var building in new[] { gm.CastleRace[race], gm.TowersRace[race], gm.TaranRace[race] })
            if (building.GetComponent<Castle>() is { } c && c.Units.Contains(template)) return true;
        return false;
    }

    /// <summary>The spend popup's texts of every build price and paid level rise a seat can meet.</summary>
    private static void WarmSpendTexts(GameManager gm, List<Player> players)
    {
        var ui = gm.wasteResourceUI;
        if (ui == null) return;
        foreach (var p in players)
            for (int type = 0; type < 3; type++) ui.TextOf(p.BuildPrice(type));
        int top = 0;
        for (int r = 0; r < gm.CastleRace.Length; r++)
            foreach (var building in new[] { gm.CastleRace[r], gm.TowersRace[r], gm.TaranRace[r] })
                if (building.GetComponent<Castle>() is { } c) top = Math.Max(top, Math.Max(c.Castles.Count, c.Towers.Count));
        for (int lvl = 1; lvl <= top; lvl++) { ui.TextOf(Castle.UpgradePrice(0, lvl)); ui.TextOf(Castle.UpgradePrice(1, lvl)); }
    }

    public static void Fill(World w, GameManager gm)
    {
        var players = new List<Player>();
        var sites = 0;
        foreach (var root in w.Roots)
        {
            players.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
            sites += root.GetComponentsInChildren<Castle>(includeInactive: true).Count;
        }
        if (players.Count == 0) return;
        int sitesPerSeat = Math.Max(6, (sites + players.Count - 1) / players.Count);

        var counts = new Dictionary<SceneObject, (int Count, Type? Spare)>(ReferenceEqualityComparer.Instance);
        void Need(SceneObject? template, int count, Type? spare = null)
        {
            if (template == null) return;
            counts.TryGetValue(template, out var had);
            counts[template] = (had.Count + count, spare ?? had.Spare);
        }

        int fullRoom = 0;
        foreach (var p in players)
        {
            int r = p.race;
            if (r < 0 || r >= gm.CastleRace.Length) continue;
            var castle = gm.CastleRace[r].GetComponent<Castle>();
            int room = castle == null ? 0 : Math.Max(0, castle.Castles.Count - 1) * castle.maxUnitsPerLevel;
            fullRoom += room;
            foreach (var building in new[] { gm.CastleRace[r], gm.TowersRace[r], gm.TaranRace[r] })
            {
                var c = building.GetComponent<Castle>();
                if (c == null) continue;
                foreach (var u in c.Units) Need(u, 2 * room, typeof(ScaleZeroBubble));
                foreach (var m in c.Castles) Need(m, sitesPerSeat, typeof(BuildingView));
                foreach (var m in c.Towers) Need(m, sitesPerSeat, typeof(BuildingView));
                Need(c.minionWorker, sitesPerSeat);
            }
            Need(p.foodWorker, 2 * sitesPerSeat);
            Need(p.treeWorker, 2 * sitesPerSeat);
            Need(p.rockWorker, 2 * sitesPerSeat);
            Need(p.unitUndead, room, typeof(ScaleZeroBubble));
        }
        // A seat's army lives under its units parent: room for every unit clone of its race (and their effects).
        foreach (var p in players)
        {
            if (p.UnitsParent == null || p.race < 0 || p.race >= gm.CastleRace.Length) continue;
            int room = 0;
            foreach (var (template, need) in counts)
                if (IsUnitOf(gm, p.race, template)) room += need.Count;
            p.UnitsParent.Transform.ReserveChildren(room + fullRoom);
            // Buildings built or captured move under it; room for far more than a seat holds.
            p.BuildingsParent?.Transform.ReserveChildren(p.BuildingsParent.Transform.ChildCount + BuildingRoom);
        }
        var skills = w.FindBehaviour<Skills>();
        if (skills != null)
        {
            foreach (var e in skills.effects) Need(e, fullRoom);
            int most = 0;
            foreach (var p in players)
                if (p.race >= 0 && p.race < gm.CastleRace.Length)
                    foreach (var (template, need) in counts)
                        if (IsUnitOf(gm, p.race, template)) most = Math.Max(most, need.Count);
            skills.ReserveUnits(most + fullRoom);
        }
        WarmSpendTexts(gm, players);

        // Every pooled clone out at once is the most the physics buffers must hold.
        int colliders = w.Physics.ColliderCount, bodies = w.Physics.BodyCount;
        foreach (var (template, need) in counts)
        {
            w.Prewarm(template, need.Count, need.Spare);
            colliders += need.Count * template.GetComponentsInChildren<Collider>(includeInactive: true).Count;
            bodies += need.Count * template.GetComponentsInChildren<Body>(includeInactive: true).Count;
        }
        w.ReservePrewarmed();
        w.Physics.Reserve(colliders, bodies);
    }
}
