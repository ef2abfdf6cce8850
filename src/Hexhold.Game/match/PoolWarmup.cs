using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Fills the pools of what a match spawns while it runs (units, workers, skill effects, building models and the
/// buildings themselves) before the clock starts, so the armies growing during play take clones made at load instead
/// of new ones mid-fight. The counts follow what the map can hold: about one building per
/// <see cref="CellsPerBuilding"/> cells, and late in a match one seat may own all of them. A seat gets room for its
/// share of those buildings (workers, models, sites it builds) and each unit template the room of two top-level
/// castles per listing; a race's top unit, which most of a late army is, room for half of what the map's buildings
/// hold, its other units a sixth each and the dead its necromancers raise a quarter; the skill effects, which every unit of a seat may wear, one per unit the map holds. The physics buffers get
/// room for all of them at once. A host that plays the match for at most <see cref="OpeningSeconds"/> (short
/// bots-only series) gets the opening's counts instead: the seats' own rooms and the scene's building sites.
/// </summary>
public static class PoolWarmup
{
    private const int BuildingRoom = 64;
    /// <summary>Pop-ins a building may hold at once: each level it rises and each capture starts one, for 4 s (a building taken back and forth in a fight holds three).</summary>
    public const int BuildingPopIns = 3;
    /// <summary>More a building may hold now and then: taken again and again within 4 s where armies meet, as behind the human's defeat.</summary>
    public const int BuildingPopInsBeyond = 5;
    /// <summary>Cells per building on a full map: each building claims the ring around it (the shipped maps fill to 8 to 11).</summary>
    public const int CellsPerBuilding = 8;
    /// <summary>Armies outgrow the opening's counts from the third minute on (level 19, the largest map).</summary>
    public const double OpeningSeconds = 120;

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

    /// <summary>
    /// Spares of the pop-in for what the scene holds, not pooled: the buildings already standing (start castles)
    /// and the skill icons, which pop in as the gauge readies them; and the animators' first layer records.
    /// </summary>
    private static void WarmScenePopIns(World w, Skills? skills)
    {
        foreach (var root in w.Roots)
        {
            foreach (var castle in root.GetComponentsInChildren<Castle>(includeInactive: true))
                w.PrewarmSpares(castle.Object, typeof(ScaleZeroBubble), BuildingPopIns, BuildingPopInsBeyond);
            // What the tap to play shows starts on the first frame of play, and a standing tower's arrow flies at its first shot.
            foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true)) animator.PrepareSoleLayer();
        }
        if (skills == null) return;
        foreach (var icon in new[] { skills.bg_kill1, skills.bg_kill2, skills.bg_kill3 })
            if (icon != null) w.PrewarmSpares(icon, typeof(ScaleZeroBubble), 1);
    }

    public static void Fill(World w, GameManager gm)
    {
        var players = new List<Player>();
        int sites = 0, cells = 0;
        foreach (var root in w.Roots)
        {
            players.AddRange(root.GetComponentsInChildren<Player>(includeInactive: true));
            sites += root.GetComponentsInChildren<Castle>(includeInactive: true).Count;
            cells += root.GetComponentsInChildren<OnHex>(includeInactive: true).Count;
        }
        if (players.Count == 0) return;
        // A match played for a few minutes at most never comes near a full map: the opening's counts serve it.
        bool fullMap = w.PlayHorizon > OpeningSeconds;
        int mapBuildings = fullMap ? Math.Max(sites, cells / CellsPerBuilding) : sites;
        int sitesPerSeat = Math.Max(6, (mapBuildings + players.Count - 1) / players.Count);

        var counts = new Dictionary<SceneObject, (int Count, Type? Spare, int Spares, int Beyond)>(ReferenceEqualityComparer.Instance);
        void Need(SceneObject? template, int count, Type? spare = null, int spares = 1, int beyond = 0)
        {
            if (template == null) return;
            counts.TryGetValue(template, out var had);
            counts[template] = (had.Count + count, spare ?? had.Spare, Math.Max(spares, had.Spares), Math.Max(beyond, had.Beyond));
        }
        void NeedBuilding(SceneObject? building, int count) =>
            Need(building, count, typeof(ScaleZeroBubble), BuildingPopIns, BuildingPopInsBeyond);

        // What one race may field on a map it holds whole: most of it the top unit, the rest the lower ones made
        // while its buildings grew (and the dead its necromancers raise).
        void NeedArmy(int race, Castle castle, int army, SceneObject? undead)
        {
            for (int i = 0; i < castle.Units.Count; i++)
                Need(castle.Units[i], i == castle.Units.Count - 1 ? army / 2 : army / 6, typeof(ScaleZeroBubble));
            if (Unit.RaisesDead(race)) Need(undead, army / 4, typeof(ScaleZeroBubble));
            // A seat that wins builds on past its share of the map.
            foreach (var building in new[] { gm.CastleRace[race], gm.TowersRace[race], gm.TaranRace[race] })
                if (building.GetComponent<Castle>() != null) NeedBuilding(building, mapBuildings / 4);
        }

        int fullRoom = 0, mapRoom = 0;
        var races = new HashSet<int>();
        foreach (var p in players)
        {
            int r = p.race;
            if (r < 0 || r >= gm.CastleRace.Length) continue;
            var castle = gm.CastleRace[r].GetComponent<Castle>();
            int room = castle == null ? 0 : Math.Max(0, castle.Castles.Count - 1) * castle.maxUnitsPerLevel;
            fullRoom += room;
            mapRoom = Math.Max(mapRoom, mapBuildings * room);
            if (fullMap && races.Add(r) && castle != null) NeedArmy(r, castle, mapBuildings * room, p.unitUndead);
            foreach (var building in new[] { gm.CastleRace[r], gm.TowersRace[r], gm.TaranRace[r] })
            {
                var c = building.GetComponent<Castle>();
                if (c == null) continue;
                // Sites this seat builds: buildings never leave, so only clones made ahead serve them.
                NeedBuilding(building, sitesPerSeat);
                foreach (var u in c.Units) Need(u, 2 * room, typeof(ScaleZeroBubble));
                foreach (var m in c.Castles) Need(m, sitesPerSeat, typeof(BuildingView));
                foreach (var m in c.Towers) Need(m, sitesPerSeat, typeof(BuildingView));
                Need(c.minionWorker, sitesPerSeat);
                Need(Castle.RespawnPoint, sitesPerSeat);
            }
            Need(p.foodWorker, 2 * sitesPerSeat);
            Need(p.treeWorker, 2 * sitesPerSeat);
            Need(p.rockWorker, 2 * sitesPerSeat);
            Need(p.unitUndead, room, typeof(ScaleZeroBubble));
        }
        // The buildings the scene places hold models from the same pools: one more of each level for each, as one
        // that rises or is taken shows its next model before the last goes back.
        foreach (var root in w.Roots)
            foreach (var standing in root.GetComponentsInChildren<Castle>(includeInactive: true))
                foreach (var m in standing.buildType == 1 ? standing.Towers : standing.Castles) Need(m, 1, typeof(BuildingView));
        // A seat's army lives under its units parent: room for every unit clone of its race (and their effects).
        foreach (var p in players)
        {
            if (p.UnitsParent == null || p.race < 0 || p.race >= gm.CastleRace.Length) continue;
            int room = 0;
            foreach (var (template, need) in counts)
                if (IsUnitOf(gm, p.race, template)) room += need.Count;
            p.UnitsParent.Transform.ReserveChildren(Math.Max(room, mapRoom) + fullRoom);
            // Cells taken move under the seat: room for the whole map.
            p.Transform.ReserveChildren(p.Transform.ChildCount + cells);
            // Buildings built or captured move under it; room for every building of the map.
            p.BuildingsParent?.Transform.ReserveChildren(p.BuildingsParent.Transform.ChildCount + Math.Max(BuildingRoom, mapBuildings));
        }
        var skills = w.FindBehaviour<Skills>();
        if (skills != null)
        {
            // The shield sits on buildings, speed and attack on every unit; the others no skill spawns mid-match.
            for (int i = 0; i < skills.effects.Count; i++)
                Need(skills.effects[i], i switch
                {
                    Skills.ShieldEffect => Math.Max(fullRoom, 2 * mapBuildings),
                    Skills.SpeedEffect or Skills.AttackEffect => Math.Max(fullRoom, mapRoom),
                    _ => fullRoom,
                });
            int most = 0;
            foreach (var p in players)
                if (p.race >= 0 && p.race < gm.CastleRace.Length)
                    foreach (var (template, need) in counts)
                        if (IsUnitOf(gm, p.race, template)) most = Math.Max(most, need.Count);
            skills.ReserveUnits(Math.Max(most, mapRoom) + fullRoom);
        }
        WarmSpendTexts(gm, players);
        WarmScenePopIns(w, skills);
        // The HUD's unit count of a seat that comes to hold the map.
        w.FindBehaviour<UIElements>()?.MakeUnitTextsUpFront(mapRoom + fullRoom);

        // Every pooled clone out at once is the most the physics buffers must hold.
        int colliders = w.Physics.ColliderCount, bodies = w.Physics.BodyCount;
        uint bodyLayers = 0;
        foreach (var (template, need) in counts)
        {
            w.Prewarm(template, need.Count, need.Spare, need.Spares, need.Beyond);
            colliders += need.Count * template.GetComponentsInChildren<Collider>(includeInactive: true).Count;
            var templateBodies = template.GetComponentsInChildren<Body>(includeInactive: true);
            bodies += need.Count * templateBodies.Count;
            foreach (var b in templateBodies) bodyLayers |= 1u << (b.Object.Layer & 31);
        }
        w.ReservePrewarmed();
        w.Physics.Reserve(colliders, bodies, bodyLayers);
    }
}
