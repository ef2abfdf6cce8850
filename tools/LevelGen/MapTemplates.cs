/*
 * Builds the templates for a map's ground cell, water tile and three resource places. Map returns
 * them as one object keyed by template name and calls Place for the resources, which share a
 * layout and differ in tuning, flags and model. Component references such as ./whitehex name a
 * child object of the same template, so a child and the paths to it must be renamed together.
 */
using System.Text.Json.Nodes;
using static Hexhold.LevelGen.J;

namespace Hexhold.LevelGen;

/// <summary>The map's templates: cells, water and the resource places.</summary>
internal static class MapTemplates
{
    public const string Ground = "#8CC66A";
    public const string Water = "#6CCBE6";

    /// <summary>
    /// Tuning of the resource places: seconds of grown time per tick, and ticks per visible worker − 1. A mine pays
    /// every 2 s, so a player holding two of them can buy a castle level about every minute.
    /// </summary>
    public static readonly (float getTime, int visualEveryTic) Forest = (3.0f, 2), Mine = (2.0f, 2), Mill = (4.0f, 3);

    public static JsonObject Map()
    {
        var t = new JsonObject();
        // The sizes fit a grid with one unit between columns and between rows: twice the 0.5
        // apothem is 1, and 1.5 times the 0.6667 corner radius is 1. The collider, 0.2 high and
        // centred at −0.1, has its top at 0, so both markers sit at 0.01 to clear it. They start
        // inactive.
        t["cell"] = Node("cell",
            Arr(
                Comp("HexCollider", ("Apothem", 0.5), ("CornerRadius", 0.6667), ("Height", 0.2), ("Center", V(0, -0.1f, 0))),
                Comp("MeshRenderer", ("Model", "hex"), ("Materials", Arr(Obj(("Color", Ground)))), ("BoundsRadius", 0.6667)),
                Comp("OnHex", ("whitehex", Ref("./whitehex")), ("lockedspr", Ref("./lockedspr")), ("animator", Ref("./whitehex")))),
            Arr(
                Node("whitehex", Arr(
                    Comp("MeshRenderer", ("Model", "marker"), ("Materials", Arr(Obj(("Color", "#FFFFFFE6")))), ("CastShadows", false)),
                    Comp("Animator", ("Enabled", false), ("DefaultState", "pulse"),
                        ("States", Arr(Obj(("Name", "pulse"), ("Loop", true), ("Ease", "PingPong"), ("AnimateScale", true), ("ScaleTo", V(0.85f, 0.85f, 0.85f))))))),
                    position: new[] { 0f, 0.01f, 0f }, active: false),
                Node("lockedspr", Arr(
                    Comp("MeshRenderer", ("Model", Obj(("Kind", "marker"), ("Variant", 1), ("Size", 0.7))), ("Materials", Arr(Obj(("Color", "#C0303099")))),
                        ("CastShadows", false))),
                    position: new[] { 0f, 0.01f, 0f }, active: false)),
            tag: "Hex", layer: 8);

        // Decoration only: no collider, so claims, taps and places never see it.
        t["water"] = Node("water", Arr(Comp("MeshRenderer", ("Model", "water"), ("Materials", Arr(Obj(("Color", Water)))),
            ("CastShadows", false), ("BoundsRadius", 0.6667))), position: new[] { 0f, -0.1f, 0f });

        t["forest"] = Place("forest", Forest, flag: false, tree: true);
        t["mine"] = Place("mine", Mine, flag: true, rock: true);
        t["mill"] = Place("mill", Mill, flag: true, food: true);
        return t;
    }

    /// <summary>
    /// The kind becomes both the object's name and its model kind, and only "forest" gets the
    /// larger 0.85 size. Callers set exactly one of tree, rock and food; nothing here checks that.
    /// </summary>
    private static JsonObject Place(string kind, (float getTime, int visualEveryTic) tuning, bool flag,
        bool tree = false, bool rock = false, bool food = false)
    {
        var comps = new JsonArray
        {
            Comp("MeshRenderer", ("Model", Obj(("Kind", kind), ("Size", kind == "forest" ? 0.85 : 0.8))),
                ("Materials", Arr(Obj(("Color", "#FFFFFF")), Obj(("Color", "#FFFFFF")))), ("BoundsRadius", 0.8)),
            Comp("SourcePlace", ("tree", tree), ("rock", rock), ("food", food), ("getTime", Round(tuning.getTime)),
                ("visualEveryTic", tuning.visualEveryTic), ("minionPlace", Ref("./minionPlace"))),
        };
        // Mines and mills pass flag and so gain a FlagColor aimed at material 0 of the two above;
        // the forest goes without.
        if (flag) comps.Add(Comp("FlagColor", ("mr", Arr(Ref("."))), ("materialnum", 0)));
        return Node(kind, comps, Arr(Node("minionPlace", position: new[] { 0f, 0f, -0.35f })));
    }
}
