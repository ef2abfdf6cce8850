using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// One hex cell: its owner, the building whose claim put it into the owner's territory, and the build flags.
/// An owned cell is a child of its owner's scene object; an unowned one sits under "HEX".
/// The cell's object carries a mesh renderer (tinted with the owner's colour), a collider on the cell layer,
/// the tag "Hex", and the highlight and locked-sign children.
/// </summary>
public class OnHex : Behaviour
{
    public Player? player;
    public SceneObject? castle;
    public bool buisy;
    public bool locked;
    public bool canbuild;
    public SceneObject? whitehex;
    public SceneObject? lockedspr;
    public Animator? animator;
    private bool Bot;

    /// <summary>The owner's <see cref="Player.Bot"/> as copied when the cell last changed hands.</summary>
    public bool OwnedByBot => Bot;

    protected override void Start()
    {
        // Cells preset with an owner in the scene take its colour and move under it.
        if (player != null) SetHex(player, castle, true);
    }

    /// <summary>Ring claim: takes the cell when forced, unowned, already this building's, or its building is gone.</summary>
    public void SetHex(Player p, SceneObject? c, bool shouldset)
    {
        if (!(shouldset || player == null || castle == c || !SceneObject.Alive(castle))) return;
        Take(p, c);
        if (p.Bot)
        {
            lockedspr?.SetActive(false);
            whitehex?.SetActive(false);
        }
    }

    /// <summary>First-ring take-over of a captured building: like <see cref="SetHex"/> but never takes a locked cell.</summary>
    public void SetHexAccupant(Player p, SceneObject? c, bool shouldset)
    {
        if ((shouldset || player == null || castle == c) && !locked) Take(p, c);
    }

    /// <summary>The cell under a building: always taken, and busy from now on.</summary>
    public void SetHexAccupantBuild(Player p, SceneObject? c)
    {
        Take(p, c);
        buisy = true;
    }

    /// <summary>Works out whether a building of <paramref name="type"/> fits here; a human's cell shows the answer.</summary>
    public void BuildMode(bool on, int type)
    {
        canbuild = on && (!buisy || type == 1) && !locked;
        if (Bot) return;
        whitehex?.SetActive(canbuild);
        if (animator != null) animator.Enabled = canbuild;
        lockedspr?.SetActive(on && !canbuild);
    }

    private void Take(Player p, SceneObject? c)
    {
        player = p;
        var r = Object.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = p.groundColor;
        castle = c;
        Transform.SetParent(p.Transform);
        Bot = p.Bot;
    }
}
