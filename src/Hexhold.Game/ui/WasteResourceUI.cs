using System.Globalization;
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The spent-resource popup, on the object named "WasteResourceUI"; one popup serves every spend.</summary>
public class WasteResourceUI : Behaviour
{
    public TextMesh? t_price;
    public TextMesh? t_price2;
    public SpriteRenderer? i_icon;
    /// <summary>Picture of each resource: 0 wood, 1 rock.</summary>
    public string[] Icons = Array.Empty<string>();
    private Animator? animator;

    public string Text { get; private set; } = "";

    protected override void Start() => animator = GetComponent<Animator>();

    /// <summary>Moves the popup to <paramref name="pos"/> and shows "-count" with the resource's picture; a new spend restarts it.</summary>
    public void ShowUI(int count, int res, Vector3 pos)
    {
        Position = pos;
        Text = "-" + count.ToString(CultureInfo.InvariantCulture);
        if (t_price != null) t_price.Text = Text;
        if (t_price2 != null) t_price2.Text = Text;
        if (i_icon != null && res >= 0 && res < Icons.Length) i_icon.Sprite = Icons[res];
        animator?.Play("wasteresource", 0, 0f);
    }
}
