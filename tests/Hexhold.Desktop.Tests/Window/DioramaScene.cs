/*
 * Builds a fixed World for drawing tests: a camera, an island of owned tiles ringed by water, one
 * or more of each model kind, and a HUD on a canvas. Build does everything in one pass and hands
 * placement to Mesh, Panel and Text, which create a named object under a parent and set its
 * components. The public constants are the same values Build uses, so a check can compare a
 * picture with them. Layout is hard-coded, and only the screen size varies.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>A small diorama: a patch of owned tiles with every model kind, a HUD with Chinese text.</summary>
public static class DioramaScene
{
    /// <summary>
    /// Build gives this and TofuText identical labels apart from position, so a difference between
    /// their drawn shapes comes from the glyphs.
    /// </summary>
    public const string ChineseText = "关卡 1";
    // Same length, but codepoints no font maps: they draw as the missing-glyph box.
    public const string TofuText = "\uE000\uE001 1";
    /// <summary>
    /// Build places the probe block here, so changing this value moves the block as well.
    /// </summary>
    public static readonly Vector3 MarkerPoint = new(3.4f, 0, 2.6f);
    public static readonly Engine.Color Magenta = new(1, 0, 1);

    /// <summary>
    /// The index is the owner number that Build works out for each tile, and models pick their
    /// colour by the same index. Reordering recolours both.
    /// </summary>
    public static readonly Engine.Color[] Owners =
    {
        new(0.55f, 0.78f, 0.45f), // neutral grass
        new(0.35f, 0.55f, 0.95f), // blue
        new(0.92f, 0.36f, 0.32f), // red
        new(0.98f, 0.80f, 0.30f), // yellow
        new(0.62f, 0.42f, 0.86f), // purple
    };

    public static World Build(int width = 1280, int height = 720)
    {
        var w = new World(seed: 7) { ScreenSize = new Vector2(width, height) };
        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 8.5f, -7.5f);
        // The target is 8.5 below the camera and 8.3 further along z, so the view looks down at
        // about 46 degrees.
        cam.Transform.LookAt(new Vector3(0, 0, 0.8f));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 45;

        // The map grid: centres one unit apart along x, rows one unit apart, odd rows shifted half a cell.
        var map = w.CreateObject("Map");
        for (int row = -5; row <= 5; row++)
            for (int col = -8; col <= 7; col++)
            {
                var pos = new Vector3(col + ((row & 1) != 0 ? 0.5f : 0), 0, row);
                // Water takes the first and last rows, two columns on the left and one on the
                // right, leaving land in rows -4 to 4 and columns -6 to 6.
                bool water = Math.Abs(row) == 5 || col <= -7 || col >= 7;
                // The side tests come first, so blue and red own their strips at any depth, and
                // yellow gets only the middle beyond z = 1. Row 2, column 0 is yellow; row 1,
                // column 1 lands exactly on x = 1.5 and z = 1, passes neither strict test and
                // stays neutral.
                int owner = water ? 0 : pos.X < -1.5f ? 1 : pos.X > 1.5f ? 2 : pos.Z > 1 ? 3 : 0;
                Mesh(w, map, $"cell {row},{col}", water ? "water" : "hex", pos, water ? new Engine.Color(0.45f, 0.7f, 0.92f) : Owners[owner]);
            }
        // Tile tops lie at y = 0, so models placed at this height stand on the ground instead of
        // sinking or floating.
        float top = 0f;
        Mesh(w, map, "castle blue", "castle", new Vector3(-3.5f, top, 0), Owners[1], race: 0, level: 3);
        Mesh(w, map, "castle red", "castle", new Vector3(3.5f, top, 0), Owners[2], race: 1, level: 2);
        Mesh(w, map, "castle yellow", "castle", new Vector3(0, top, 3), Owners[3], race: 2, level: 1);
        Mesh(w, map, "tower", "tower", new Vector3(-1.7f, top, -1.5f), Owners[1], race: 3, level: 2);
        Mesh(w, map, "heavy", "heavy", new Vector3(1.7f, top, -1.5f), Owners[2], race: 0, level: 2);
        Mesh(w, map, "forest", "forest", new Vector3(0, top, 0), Engine.Color.White);
        Mesh(w, map, "mine", "mine", new Vector3(-5.2f, top, 3), Owners[1]);
        Mesh(w, map, "mill", "mill", new Vector3(5.2f, top, 3), Owners[2]);
        Mesh(w, map, "marker", "marker", new Vector3(-1.7f, top, 1.5f), new Engine.Color(1, 1, 1, 0.8f));
        Mesh(w, map, "arrow", "arrow", new Vector3(-0.9f, top + 0.05f, -3f), Owners[3]);
        // One unit of each race from 0 to 3 per side, 0.35 apart: the blue ones run from x = -2.6
        // to -1.55.
        for (int i = 0; i < 4; i++)
        {
            Mesh(w, map, $"unit b{i}", "unit", new Vector3(-2.6f + i * 0.35f, top, -2.6f), Owners[1], race: i);
            Mesh(w, map, $"unit r{i}", "unit", new Vector3(1.6f + i * 0.35f, top, -3.1f), Owners[2], race: i);
        }
        Mesh(w, map, "worker", "worker", new Vector3(-4.3f, top, 1.8f), Owners[1]);
        Mesh(w, map, "effect", "effect", new Vector3(0.9f, top + 0.3f, -2.3f), new Engine.Color(1f, 0.85f, 0.3f));
        // An unmistakable block right of and beyond the centre: the mirror check looks for it.
        Mesh(w, map, "probe", "cube", MarkerPoint, Magenta, size: 0.5f);
        var floating = w.CreateObject("floating text", map);
        // Shares x and z with the blue castle, so the text hangs above it in the world rather than
        // on the canvas.
        floating.Transform.Position = new Vector3(-3.5f, 2.4f, 0);
        var tm = floating.AddComponent<TextMesh>();
        tm.Text = "+5 木材"; tm.Color = new Engine.Color(1, 1, 1); tm.CharacterSize = 0.45f;

        var canvasObj = w.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        Panel(w, canvasObj, "panel", new Vector2(0, 0), new Vector2(24, 20), new Vector2(300, 190), new Engine.Color(0.1f, 0.12f, 0.2f, 0.55f));
        // Text boxes are 260 by 70, so the two labels leave a gap of 10 between them and both fit
        // inside the panel, which spans 24 to 324 across and 20 to 210 down.
        Text(w, canvasObj, "label cjk", ChineseText, new Vector2(44, 30));
        Text(w, canvasObj, "label tofu", TofuText, new Vector2(44, 110));
        var bar = Panel(w, canvasObj, "bar", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(320, 26), new Engine.Color(0.15f, 0.15f, 0.15f, 0.6f), "white");
        // Has the same anchor, offset and size as the bar, so FillAmount alone decides how much of
        // it is covered: 0.6 of 320 is 192.
        var fill = Panel(w, canvasObj, "bar fill", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(320, 26), new Engine.Color(0.35f, 0.85f, 0.4f), "white");
        fill.GetComponent<Image>()!.FillAmount = 0.6f;
        var btn = Panel(w, canvasObj, "b_play", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(260, 72), new Engine.Color(0.98f, 0.75f, 0.25f));
        btn.AddComponent<Button>();
        var bl = w.CreateObject("b_play text", btn);
        // The label is a child of the button and stretched over it, so centred text is centred on
        // the button.
        bl.AddComponent<RectTransform>().Stretch();
        var lab = bl.AddComponent<Label>();
        lab.Text = "开始游戏"; lab.FontSize = 36; lab.Alignment = TextAnchor.MiddleCenter; lab.Color = new Engine.Color(0.2f, 0.12f, 0.05f);
        var fieldObj = Panel(w, canvasObj, "name field", new Vector2(1, 0), new Vector2(-24, 70), new Vector2(320, 50), new Engine.Color(1, 1, 1, 0.9f));
        var field = fieldObj.AddComponent<InputField>();
        field.Placeholder = "玩家名字"; field.FontSize = 26;
        _ = bar;
        return w;
    }

    /// <summary>
    /// The race, level and size defaults suit kinds that are placed without them, such as tiles,
    /// the mine and the worker.
    /// </summary>
    private static SceneObject Mesh(World w, SceneObject parent, string name, string kind, Vector3 pos, Engine.Color color, int race = 0, int level = 1, float size = 1f)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.Position = pos;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Model = new Model(kind, race, level, size: size);
        mr.Material.Color = color;
        return o;
    }

    private static SceneObject Panel(World w, SceneObject canvas, string name, Vector2 anchor, Vector2 offset, Vector2 size, Engine.Color color, string sprite = "panel")
    {
        var o = w.CreateObject(name, canvas);
        // Place takes size before offset, while Panel takes offset before size. Both are Vector2,
        // so a swap would compile and silently misplace the panel.
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        var img = o.AddComponent<Image>();
        img.Color = color; img.Sprite = sprite;
        return o;
    }

    private static void Text(World w, SceneObject canvas, string name, string text, Vector2 at)
    {
        var o = w.CreateObject(name, canvas);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(260, 70), at);
        var l = o.AddComponent<Label>();
        // Wrapping is off so that each text stays on one line, however wide its glyphs or
        // missing-glyph boxes turn out.
        l.Text = text; l.FontSize = 56; l.Color = Engine.Color.White; l.Wrap = false;
    }
}
