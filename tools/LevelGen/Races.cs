using System.Text.Json.Nodes;
using static Hexhold.LevelGen.J;

namespace Hexhold.LevelGen;

/// <summary>
/// Everything a race's templates carry, in one place so it can be tuned. Building hit points are per level
/// (the castle multiplies them by its level); times are seconds of grown time.
/// </summary>
internal sealed record RaceStats
{
    public required string Name { get; init; }
    // Castle (build type 0): the start castle is always level 3.
    public int CastleLevels { get; init; } = 3;
    public int CastleHp { get; init; }
    public int CastleDmg { get; init; }
    public bool CastleShoots { get; init; }
    public float CastleAtkSpeed { get; init; } = 2f;
    public int UnitsPerLevel { get; init; }
    public float KnightRespTime { get; init; }
    public float LevelupTime { get; init; }
    public int RegenCount { get; init; } = 1;
    public float RegenTime { get; init; }
    public int NeedRock { get; init; }
    // Tower (build type 1): shoots, no units.
    public int TowerLevels { get; init; } = 3;
    public int TowerHp { get; init; }
    public int TowerDmg { get; init; }
    public float TowerAtkSpeed { get; init; }
    public float TowerZone { get; init; }
    public float TowerLevelupTime { get; init; }
    public int TowerNeedRock { get; init; }
    // Heavy building (build type 2): few, strong units.
    public int HeavyLevels { get; init; } = 3;
    public int HeavyHp { get; init; }
    public int HeavyUnitsPerLevel { get; init; }
    public float HeavyRespTime { get; init; }
    public float HeavyLevelupTime { get; init; }
    public int HeavyNeedRock { get; init; }
    // Units: level 1 values; each level adds HpPerLevel, and damage +1 from level 3 on.
    public int UnitHp { get; init; }
    public int UnitHpPerLevel { get; init; }
    public int UnitDmg { get; init; }
    public float UnitSpeed { get; init; }
    public int HeavyUnitHp { get; init; }
    public int HeavyUnitDmg { get; init; }
    public float HeavyUnitSpeed { get; init; }
    public float WorkerSpeed { get; init; }
    /// <summary>Zone in which a building calls its units up against intruders.</summary>
    public float CastleZone { get; init; } = 1.6f;
}

internal static class Races
{
    /// <summary>
    /// The tuning table: one row per race (0 stone knights, 1 desert riders, 2 timber clans, 3 slate necromancers).
    /// Buildings rise a level by themselves only every 140-210 s, so the rock from mines (a castle level costs 50 rock
    /// a level, a tower or heavy building 200) is the quick way up.
    /// </summary>
    public static readonly RaceStats[] Table =
    {
        new()
        {
            // Four-level keeps with many hit points; plain, even units. Tuned with `hexhold balance`: every pairing
            // wins 40-60 % of duels, so a change here wants a new report.
            Name = "stone", CastleLevels = 4, CastleHp = 16, CastleDmg = 1, UnitsPerLevel = 3, KnightRespTime = 2.85f,
            LevelupTime = 150, RegenTime = 1.5f, NeedRock = 5,
            TowerHp = 9, TowerDmg = 2, TowerAtkSpeed = 1.2f, TowerZone = 2.0f, TowerLevelupTime = 200, TowerNeedRock = 4,
            HeavyHp = 18, HeavyUnitsPerLevel = 2, HeavyRespTime = 6, HeavyLevelupTime = 190, HeavyNeedRock = 7,
            UnitHp = 4, UnitHpPerLevel = 1, UnitDmg = 2, UnitSpeed = 0.9f,
            HeavyUnitHp = 9, HeavyUnitDmg = 4, HeavyUnitSpeed = 0.7f, WorkerSpeed = 1.1f,
        },
        new()
        {
            // Fast units and workers, keeps that shoot; fragile units and halls. Unit speed is what wins crowded
            // free-for-alls (1.2 took 37 % of them, 1.07 about 30 %), so it stays a step above the others and no more.
            Name = "desert", CastleLevels = 3, CastleHp = 12, CastleDmg = 1, CastleShoots = true, CastleAtkSpeed = 2.2f,
            UnitsPerLevel = 3, KnightRespTime = 2.63f, LevelupTime = 140, RegenTime = 1.8f, NeedRock = 4,
            TowerHp = 8, TowerDmg = 1, TowerAtkSpeed = 0.7f, TowerZone = 2.2f, TowerLevelupTime = 180, TowerNeedRock = 4,
            HeavyHp = 15, HeavyUnitsPerLevel = 2, HeavyRespTime = 5, HeavyLevelupTime = 180, HeavyNeedRock = 6,
            UnitHp = 3, UnitHpPerLevel = 1, UnitDmg = 2, UnitSpeed = 1.07f,
            HeavyUnitHp = 7, HeavyUnitDmg = 3, HeavyUnitSpeed = 0.88f, WorkerSpeed = 1.4f,
        },
        new()
        {
            // Wide claims (the race-2 range bonus) pay for the slowest musters; sturdy halls that heal two at a time,
            // slowly (quick healing made them too hard for slate's 1-damage units to take).
            Name = "timber", CastleLevels = 3, CastleHp = 15, CastleDmg = 2, UnitsPerLevel = 3, KnightRespTime = 3.6f,
            LevelupTime = 160, RegenCount = 2, RegenTime = 3.0f, NeedRock = 4,
            TowerHp = 11, TowerDmg = 2, TowerAtkSpeed = 1.5f, TowerZone = 1.8f, TowerLevelupTime = 210, TowerNeedRock = 5,
            HeavyHp = 22, HeavyUnitsPerLevel = 2, HeavyRespTime = 6.5f, HeavyLevelupTime = 200, HeavyNeedRock = 8,
            UnitHp = 4, UnitHpPerLevel = 1, UnitDmg = 2, UnitSpeed = 0.92f,
            HeavyUnitHp = 12, HeavyUnitDmg = 4, HeavyUnitSpeed = 0.6f, WorkerSpeed = 1.3f,
        },
        new()
        {
            // Many weak units mustered fast, who raise the fallen; the hardest-hitting towers, brittle buildings.
            Name = "slate", CastleLevels = 4, CastleHp = 12, CastleDmg = 1, UnitsPerLevel = 4, KnightRespTime = 1.9f,
            LevelupTime = 155, RegenTime = 1.6f, NeedRock = 5,
            TowerHp = 8, TowerDmg = 3, TowerAtkSpeed = 1.8f, TowerZone = 2.0f, TowerLevelupTime = 200, TowerNeedRock = 4,
            HeavyHp = 16, HeavyUnitsPerLevel = 3, HeavyRespTime = 5.5f, HeavyLevelupTime = 190, HeavyNeedRock = 7,
            UnitHp = 4, UnitHpPerLevel = 1, UnitDmg = 1, UnitSpeed = 0.85f,
            HeavyUnitHp = 8, HeavyUnitDmg = 3, HeavyUnitSpeed = 0.7f, WorkerSpeed = 1.0f,
        },
    };

    /// <summary>Construction site look: a pale, scaffold-coloured copy of the first level that grows as work arrives.</summary>
    private const string SiteTint = "#D9C7A3";
    private const string UndeadTint = "#A8C4A0";

    public static string Id(int race, string what) => $"race{race}.{what}";

    /// <summary>All template ids of one race file, keyed by id.</summary>
    public static JsonObject Templates(int race)
    {
        var s = Table[race];
        var t = new JsonObject();

        // Level models.
        AddLevelModels(t, race, "castle", s.CastleLevels, "build_castle", 1.0f);
        AddLevelModels(t, race, "tower", s.TowerLevels, "build_tower", 0.85f);
        AddLevelModels(t, race, "heavy", s.HeavyLevels, "build_castle", 0.95f);

        // Units by level: index 0 (the construction site) repeats level 1 so the list lines up with `lvl`.
        for (int k = 1; k <= Math.Max(s.CastleLevels, s.HeavyLevels); k++)
        {
            t[Id(race, $"unit.l{k}")] = Unit(race, k, s.UnitHp + (k - 1) * s.UnitHpPerLevel, s.UnitDmg + (k >= 3 ? 1 : 0),
                s.UnitSpeed, 0.78f + 0.07f * k, variant: 0, tint: null);
            t[Id(race, $"heavyunit.l{k}")] = Unit(race, k, s.HeavyUnitHp + (k - 1) * 2 * s.UnitHpPerLevel, s.HeavyUnitDmg + (k - 1) / 2,
                s.HeavyUnitSpeed, 1.1f + 0.08f * k, variant: 2, tint: null);
        }
        if (race == 3)
            t[Id(race, "undead")] = Unit(race, 1, s.UnitHp - 1, s.UnitDmg, s.UnitSpeed * 0.9f, 0.85f, variant: 1, tint: UndeadTint);

        // Workers: forest, mine, mill, and the construction worker.
        t[Id(race, "worker.tree")] = Worker(race, 0, s.WorkerSpeed, construction: false);
        t[Id(race, "worker.rock")] = Worker(race, 1, s.WorkerSpeed, construction: false);
        t[Id(race, "worker.food")] = Worker(race, 2, s.WorkerSpeed, construction: false);
        t[Id(race, "worker.build")] = Worker(race, 3, s.WorkerSpeed, construction: true);

        // Buildings.
        t[Id(race, "castle")] = Building(race, buildType: 0, levels: s.CastleLevels, modelKind: "castle",
            hp: s.CastleHp, dmg: s.CastleDmg, shoots: s.CastleShoots, atkSpeed: s.CastleAtkSpeed, zone: s.CastleZone,
            unitsPerLevel: s.UnitsPerLevel, respTime: s.KnightRespTime, levelup: s.LevelupTime,
            regenCount: s.RegenCount, regenTime: s.RegenTime, needRock: s.NeedRock, unitKind: "unit", radius: 0.42f);
        t[Id(race, "tower")] = Building(race, buildType: 1, levels: s.TowerLevels, modelKind: "tower",
            hp: s.TowerHp, dmg: s.TowerDmg, shoots: true, atkSpeed: s.TowerAtkSpeed, zone: s.TowerZone,
            unitsPerLevel: 0, respTime: 0, levelup: s.TowerLevelupTime,
            regenCount: 1, regenTime: s.RegenTime, needRock: s.TowerNeedRock, unitKind: null, radius: 0.3f);
        t[Id(race, "heavy")] = Building(race, buildType: 2, levels: s.HeavyLevels, modelKind: "heavy",
            hp: s.HeavyHp, dmg: s.CastleDmg + 1, shoots: false, atkSpeed: 2f, zone: s.CastleZone,
            unitsPerLevel: s.HeavyUnitsPerLevel, respTime: s.HeavyRespTime, levelup: s.HeavyLevelupTime,
            regenCount: s.RegenCount, regenTime: s.RegenTime, needRock: s.HeavyNeedRock, unitKind: "heavyunit", radius: 0.45f);
        return t;
    }

    private static void AddLevelModels(JsonObject t, int race, string kind, int levels, string buildState, float size)
    {
        for (int k = 0; k <= levels; k++)
        {
            var comps = new JsonArray
            {
                Comp("MeshRenderer",
                    ("Model", Obj(("Kind", kind), ("Race", race), ("Level", Math.Max(k, 1)), ("Size", Round(size * (k == 0 ? 0.9f : 0.92f + 0.04f * k))))),
                    // Slot 0 is the banner (tinted by the owner's flag colour), slot 1 the body.
                    ("Materials", Arr(Obj(("Color", "#FFFFFF")), Obj(("Color", k == 0 ? SiteTint : "#FFFFFF")))),
                    ("BoundsRadius", 0.9)),
                Comp("FlagColor", ("mr", Arr(Ref("."))), ("materialnum", 0)),
            };
            if (k == 0)
            {
                // The site rises from its footing as the work arrives; the castle scrubs the state to curRock / needRock.
                JsonObject State(string name) => Obj(("Name", name), ("Duration", 1), ("Speed", 0), ("AnimateScale", true),
                    ("ScaleFrom", V(1, 0.12f, 1)), ("ScaleTo", V(1, 1, 1)));
                comps.Add(Comp("Animator", ("DefaultState", buildState), ("States", Arr(State("build_castle"), State("build_tower")))));
            }
            t[Id(race, $"{kind}.l{k}")] = Node(Id(race, $"{kind}.l{k}"), comps);
        }
    }

    private static JsonObject Unit(int race, int level, int hp, int dmg, float speed, float size, int variant, string? tint)
    {
        var model = Comp("MeshRenderer",
            ("Model", Obj(("Kind", "unit"), ("Race", race), ("Level", level), ("Variant", variant), ("Size", Round(size)))),
            ("Materials", Arr(Obj(("Color", "#FFFFFF")), Obj(("Color", tint ?? "#FFFFFF")))),
            ("BoundsRadius", 0.4));
        var comps = new JsonArray
        {
            Comp("Body", ("Mass", Round(size))),
            // Above the cells' top face (y = 0) so the units never touch the map prisms.
            Comp("SphereCollider", ("Radius", Round(0.15f * size)), ("Center", V(0, 0.2f * size + 0.03f, 0))),
            model,
            Comp("Unit", ("hp", hp), ("dmg", dmg), ("speed", Round(speed)), ("mr", Arr(Ref("."))), ("colorRound", Ref("./ring")),
                ("deathEffect", Ref("./deathEffect"))),
        };
        var ring = Node("ring", Arr(Comp("SpriteRenderer", ("Sprite", "ring"), ("Color", "#FFFFFF8C"), ("Size", V(0.46f * size, 0.46f * size)))),
            position: new[] { 0f, 0.06f, 0f });
        // On the unit layer, which skips the cells and the in-map buttons: a pair search never looks at them.
        return Node("unit", comps, Arr(ring, DeathPuff(variant == 1 ? UndeadPuff : race, size)), tag: "Unit",
            layer: Hexhold.Game.BattlePhysics.UnitLayer);
    }

    /// <summary>The puff look of the raised dead; 0–3 are the races' own.</summary>
    private const int UndeadPuff = 4;

    /// <summary>
    /// What a unit leaves where it falls: a puff in its race's look that swells, rises and fades. It waits inactive
    /// under the unit, which lets it go into the world on death and removes it a few seconds later.
    /// </summary>
    private static JsonObject DeathPuff(int look, float size)
    {
        var comps = new JsonArray
        {
            Comp("MeshRenderer", ("Model", Obj(("Kind", "fx_puff"), ("Variant", look), ("Size", Round(size)))),
                ("Materials", Arr(Obj(("Color", "#FFFFFF")))), ("CastShadows", false), ("BoundsRadius", 0.5)),
            Comp("Animator", ("DefaultState", "puff"), ("States", Arr(
                Obj(("Name", "puff"), ("Duration", 0.45), ("Ease", "EaseOut"), ("AnimateScale", true), ("ScaleFrom", V(0.35f, 0.35f, 0.35f)),
                    ("ScaleTo", V(1.2f, 1.2f, 1.2f)), ("AnimateMove", true), ("MoveFrom", V(0, 0, 0)), ("MoveTo", V(0, 0.12f, 0)), ("Next", "puff_fade")),
                Obj(("Name", "puff_fade"), ("Duration", 0.9), ("AnimateScale", true), ("ScaleFrom", V(1.2f, 1.2f, 1.2f)), ("ScaleTo", V(1.45f, 1.3f, 1.45f)),
                    ("AnimateMove", true), ("MoveFrom", V(0, 0.12f, 0)), ("MoveTo", V(0, 0.4f, 0)), ("AnimateFade", true), ("FadeFrom", 1), ("FadeTo", 0))))),
        };
        return Node("deathEffect", comps, active: false);
    }

    private static JsonObject Worker(int race, int variant, float speed, bool construction)
    {
        var comps = new JsonArray
        {
            Comp("MeshRenderer", ("Model", Obj(("Kind", "worker"), ("Race", race), ("Level", 1), ("Variant", variant), ("Size", 0.7))),
                ("CastShadows", false), ("BoundsRadius", 0.4)),
            Comp("Minion", ("worker", construction), ("speed", Round(speed))),
            // Workers step out of their building instead of appearing at full size.
            Comp("ScaleZeroPos"),
        };
        return Node("worker", comps);
    }

    private static JsonObject Building(int race, int buildType, int levels, string modelKind, int hp, int dmg, bool shoots,
        float atkSpeed, float zone, int unitsPerLevel, float respTime, float levelup, int regenCount, float regenTime,
        int needRock, string? unitKind, float radius)
    {
        var models = Arr(Enumerable.Range(0, levels + 1).Select(k => (JsonNode?)Tpl(Id(race, $"{modelKind}.l{k}"))));
        var units = unitKind == null
            ? new JsonArray()
            : Arr(Enumerable.Range(0, levels + 1).Select(k => (JsonNode?)Tpl(Id(race, $"{unitKind}.l{Math.Max(k, 1)}"))));
        var castle = Comp("Castle",
            (buildType == 1 ? "Towers" : "Castles", models),
            ("Units", units),
            ("SetHexRayer", Ref("./SetHexRayer")),
            ("buildType", buildType),
            ("maxUnitsPerLevel", unitsPerLevel),
            ("maxhp", hp),
            ("dmg", dmg),
            ("castleDistanceAttack", shoots),
            ("arrow", Ref("./arrow")),
            ("atkSpeed", Round(atkSpeed)),
            ("regenCount", regenCount),
            ("regenTime", Round(regenTime)),
            ("levelupCastleTime", Round(levelup)),
            ("knightRespTime", Round(respTime)),
            ("needRock", needRock),
            // Work starts at 1: the site sends needRock − 1 workers, and their arrivals complete it.
            ("curRock", 1),
            ("minionWorker", Tpl(Id(race, "worker.build"))),
            ("progressBar", Ref("./ProgressBar")),
            ("UIUpgrade", Ref("./UIUpgrade")),
            ("timerInvul", -1));
        var comps = new JsonArray
        {
            // Solid footing: units bump into it (contacts) and their avoidance probes see it on layer 10.
            Comp("CylinderCollider", ("Radius", Round(radius)), ("Height", 0.7), ("Center", V(0, 0.35f, 0))),
            // The zone: bodies inside are reported every step (defence call-up, and shots for shooting buildings).
            Comp("CylinderCollider", ("IsTrigger", true), ("Radius", Round(zone)), ("Height", 1.2), ("Center", V(0, 0.5f, 0))),
            castle,
        };
        var children = new JsonArray
        {
            Node("SetHexRayer", Arr(Comp("SetHex"))),
            ProgressBar(),
            UpgradeButton(),
            Node("arrow", Arr(
                Comp("MeshRenderer", ("Model", Obj(("Kind", "arrow"), ("Size", 0.8))), ("Alpha", 0), ("CastShadows", false),
                    ("Materials", Arr(Obj(("Color", "#FFF4C0"))))),
                Comp("Animator", ("States", Arr(Obj(("Name", "arrow_trail"), ("Duration", 0.35), ("AnimateFade", true), ("FadeFrom", 1), ("FadeTo", 0),
                    ("AnimateScale", true), ("ScaleFrom", V(0.6f, 0.6f, 1.6f)), ("ScaleTo", V(1, 1, 1))))))),
                position: new[] { 0f, 0.9f, 0f }),
        };
        string name = buildType switch { 0 => "castle", 1 => "tower", _ => "heavy" };
        return Node(Id(race, name), comps, children, tag: "Castle", layer: 10);
    }

    private static JsonObject ProgressBar()
    {
        // The behaviour moves its own object by level; the bar itself floats above in a child.
        var bg = Node("bg", Arr(Comp("SpriteRenderer", ("Sprite", "bar"), ("Color", "#202020B0"), ("Size", V(0.84f, 0.13f)), ("DrawOrder", 1))));
        var fill = Node("fill", Arr(Comp("SpriteRenderer", ("Sprite", "bar"), ("Color", "#E04848"), ("Size", V(0.8f, 0.09f)),
            ("Pivot", V(0, 0.5f)), ("DrawOrder", 2))), position: new[] { -0.4f, 0f, -0.01f });
        var bar = Node("bar", null, Arr(bg, fill), position: new[] { 0f, 1.15f, 0f });
        return Node("ProgressBar", Arr(Comp("ProgressBar", ("progress", Ref("./bar/fill")),
            ("progressColor", Arr("#E04848", "#F2C230")), ("shkala", Ref("./bar/fill")))), Arr(bar), scale: 0);
    }

    private static JsonObject UpgradeButton()
    {
        var icon = Node("icon", Arr(Comp("SpriteRenderer", ("Sprite", "arrow_up"), ("Color", "#FFD54A"), ("Size", V(0.42f, 0.42f)), ("DrawOrder", 3))));
        var plate = Node("plate", Arr(Comp("SpriteRenderer", ("Sprite", "circle"), ("Color", "#2A6FD6E0"), ("Size", V(0.6f, 0.6f)), ("DrawOrder", 2))),
            position: new[] { 0f, 0f, 0.01f });
        var price = Node("price", Arr(Comp("TextMesh", ("Text", ""), ("Color", "#FFFFFF"), ("CharacterSize", 0.22)), Comp("OnTextLayer")),
            position: new[] { 0f, -0.4f, 0f });
        var comps = new JsonArray
        {
            // Tapped through the layer-9 ray; high above the units so it never meets them.
            Comp("SphereCollider", ("Radius", 0.32)),
            Comp("UIUpgrade", ("t_price", Ref("./price")), ("i_levelupgrade", Ref("./icon")),
                ("LevelUpgradeIcons", Arr("arrow_up", "arrow_up1", "arrow_up2", "arrow_up3", "arrow_up4", "arrow_up5")),
                ("animator", Ref("."))),
            Comp("Animator", ("DefaultState", "bob"), ("States", Arr(Obj(("Name", "bob"), ("Duration", 1.2), ("Loop", true), ("BobHeight", 0.08))))),
        };
        return Node("UIUpgrade", comps, Arr(plate, icon, price), position: new[] { 0.55f, 1.35f, -0.35f }, tag: "Button", layer: 9);
    }
}
