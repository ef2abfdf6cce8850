using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// A forest, mine or mill on a cell. Belongs to whoever owns the cell; on each tick (in its owner's grown time)
/// a forest pays 1 wood and a mine 1 rock, while each mill held counts 1 food. Now and then it sends a worker
/// of its owner's race walking to the building that claimed the cell.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class SourcePlace : Behaviour
{
    public const int KindForest = 0, KindMine = 1, KindMill = 2;

    public bool rock;
    public bool food;
    public bool tree;
    [NonNegative] public float getTime;
    [NonNegative] public int visualEveryTic;
    public Player? player;
    public OnHex? hex;
    public SceneObject? castle;
    public SceneObject? minionPlace;
    public SceneObject? minion;
    public float timer;
    public int respint;
    [NonNegative] public float growSpeedCoef = 1f;

    protected override void Start()
    {
        var gm = W.Find("GameManager")!.GetComponent<GameManager>()!;
        if (tree) gm.SetSourceToParent(Object, KindForest);
        if (rock) gm.SetSourceToParent(Object, KindMine);
        if (food) gm.SetSourceToParent(Object, KindMill);

        if (Physics.Raycast(new Ray(Position + Vector3.UnitY, -Vector3.UnitY), float.PositiveInfinity, HexGrid.CellMask, out var hit))
            hex = hit.Object.GetComponent<OnHex>();

        if (tree) Transform.Rotate(new Vector3(0, Random.Range(-50, 50), 0));
        if (hex != null) hex.locked = true;
        respint = Random.Range(0, visualEveryTic + 1);
        // Places must not tick in step.
        timer = Random.Range(0f, 0.91f);
    }

    protected override void Update()
    {
        timer -= Time.DeltaTime * growSpeedCoef;
        if (timer >= 0) return;
        timer = getTime;

        var owner = hex?.player;
        if (owner != player)
        {
            if (food)
            {
                if (player != null) player.food--;
                if (owner != null) owner.food++;
            }
            player = owner;
            castle = hex!.castle;
            if ((rock || food) && owner != null) GetComponent<FlagColor>()?.SetColor(owner.flagColor, owner.colorNum);
        }

        if (player == null) return;
        if (!SceneObject.Alive(castle) && SceneObject.Alive(hex!.castle)) castle = hex.castle;
        GetResourcess();
        if (player.growSpeedCoef != growSpeedCoef) growSpeedCoef = player.growSpeedCoef;
    }

    private void GetResourcess()
    {
        var p = player!;
        if (rock)
        {
            p.rock++;
            minion = p.rockWorker;
            RespawnMinion();
        }
        if (food)
        {
            minion = p.foodWorker;
            RespawnMinion();
        }
        if (tree)
        {
            p.tree++;
            minion = p.treeWorker;
            RespawnMinion();
        }
    }

    private void RespawnMinion()
    {
        respint--;
        if (respint >= 0) return;
        respint = visualEveryTic;
        // Without a building to walk to (a cell preset with an owner only) the worker is not sent.
        if (minion == null || !SceneObject.Alive(castle)) return;
        var from = minionPlace ?? Object;
        var w = W.Spawn(minion, from.Position, from.Transform.Rotation);
        w.GetComponent<Minion>()?.SetMinion(castle!);
    }
}
