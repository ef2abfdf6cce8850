using System.Numerics;
using Hexhold.Engine;
using Hexhold.Engine.Content;
using Hexhold.Game;

namespace Hexhold.Game.Tests.PlayerTouch;

/// <summary>
/// A small match built in code for the human's touch and camera: an 11 x 9 map under "HEX", a camera
/// pivot looking down on it, the human with three units and a move marker, and a canvas with the HUD
/// from the shipped content. The clock runs at rate 1 unless a test stops it.
/// </summary>
public sealed class TouchWorld
{
    public static readonly string ContentDir = ShippedContent.Dir;
    private static readonly Lazy<ContentLibrary> Library = new(() => new ContentLibrary(ContentDir, new[] { typeof(GameAssembly).Assembly }));
    private static readonly object Gate = new();

    /// <summary>A shipped template; templates are built on first use, so parallel tests take turns.</summary>
    public static SceneObject Template(string id)
    {
        lock (Gate) return Library.Value.GetTemplate(id);
    }

    public readonly World World;
    public readonly List<Unit> Units = new();
    public SceneObject Pivot => World.Find("CameraPivot")!;
    public Camera Cam => World.View.MainCamera!;
    public GameManager GM => World.Find("GameManager")!.GetComponent<GameManager>()!;
    public Player Human => GM.player!;
    public Animator Marker => World.Find("MoveMarker")!.GetComponent<Animator>()!;

    public TouchWorld(Vector3? mapOffset = null, bool cameraControl = true, bool withHud = true, Action<SettingsStore>? settings = null)
    {
        World = new World(3);
        World.ScreenSize = new Vector2(1280, 720);
        settings?.Invoke(World.Settings);
        var offset = mapOffset ?? Vector3.Zero;

        var gmObj = World.CreateObject("GameManager");
        var gm = new GameManager
        {
            PlayerColorHex = new[] { new Color(0.2f, 0.4f, 1f), new Color(1f, 0.3f, 0.2f) },
            PlayerColorFlag = new[] { new Color(0.1f, 0.2f, 0.8f), new Color(0.8f, 0.1f, 0.1f) },
            availaleTowers = true,
            gameWithouPlayers = true, // no bots here: the match must not end on its own
            priceCastle = 40,
        };
        SceneObject[] Table(string kind) => Enumerable.Range(0, 4).Select(r => new SceneObject(kind + r)).ToArray();
        gm.CastleRace = Table("Castle"); gm.TowersRace = Table("Tower"); gm.TaranRace = Table("Taran");
        gm.FoodMinions = Table("Food"); gm.TreeMinions = Table("Tree"); gm.RockMinions = Table("Rock");

        var hex = new SceneObject("HEX");
        for (int z = -3; z < 6; z++)
            for (int x = -3; x < 8; x++)
            {
                var c = new SceneObject($"Hex_{x}_{z}") { Tag = "Hex", Layer = 8 };
                c.Transform.SetParent(hex.Transform, keepWorld: false);
                c.Position = offset + new Vector3(x + (z % 2) * 0.5f, 0, z);
                c.AddComponent<HexCollider>();
                c.AddComponent<OnHex>();
            }

        var pivot = new SceneObject("CameraPivot");
        pivot.Position = offset + new Vector3(2, 0, 1.5f);
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.SetParent(pivot.Transform, keepWorld: false);
        camObj.Transform.LocalPosition = new Vector3(0, 7, -5);
        camObj.Transform.LocalEulerAngles = new Vector3(55, 0, 0);
        camObj.AddComponent(new Camera { FieldOfView = 55 });

        var marker = new SceneObject("MoveMarker");
        var anim = marker.AddComponent<Animator>();
        anim.States.Add(new AnimatorState(Player.MoveMarkerState, 0.5f));

        var human = new SceneObject("Player");
        human.Position = offset + new Vector3(1, 0, 1);
        var p = new Player
        {
            Bot = false, dontBuildStartCastle = true, countCastles = 1, maxUnits = 10,
            cameraControll = cameraControl, armyControll = true, Arrow_animator = anim,
        };
        human.AddComponent(p);

        var roots = new List<SceneObject> { hex, pivot, marker, human };
        gmObj.AddComponent(gm);
        World.AddMany(roots);
        if (withHud) World.Clone(Template("ui.hud"));

        foreach (var u in Enumerable.Range(0, 3))
        {
            var uo = World.CreateObject("unit", p.UnitsParent);
            uo.Position = offset + new Vector3(u, 0, 0);
            var unit = uo.AddComponent<Unit>();
            unit.hp = 5;
            unit.SetUnit(p);
            Units.Add(unit);
        }
        World.Step();
        World.Clock.Rate = 1f;
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) World.Step(); }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector3 Cell(int x, int z) => World.Find($"Hex_{x}_{z}")?.Position ?? Human.Transform.Find($"Hex_{x}_{z}")!.Object.Position;

    /// <summary>Press, then one step per point of the path (moves), then release at the last point.</summary>
    public void Touch(params Vector2[] path)
    {
        World.Input.PointerDown(path[0]);
        Step();
        for (int i = 1; i < path.Length; i++) { World.Input.PointerMove(path[i]); Step(); }
        World.Input.PointerUp(path[^1]);
        Step();
    }

    /// <summary>Top of the cells' prisms (height 0.2, centred on y = 0).</summary>
    public const float CellTop = 0.1f;

    /// <summary>Where the ray through a screen point meets the plane of the cells' tops.</summary>
    public Vector3 Ground(Vector2 screen)
    {
        var ray = Cam.ScreenPointToRay(screen);
        float t = (CellTop - ray.Origin.Y) / ray.Direction.Y;
        return ray.GetPoint(t);
    }

    public bool UnitsSentTo(Vector3 point, float tolerance = 0.05f) =>
        Units.All(u => Vector2.Distance(new Vector2(u.target_pos.X, u.target_pos.Z), new Vector2(point.X, point.Z)) < tolerance);
}
