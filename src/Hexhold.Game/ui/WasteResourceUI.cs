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

    // The few prices a match spends, made once each: a spend mid-match then makes no new text.
    private readonly Dictionary<int, string> texts = new();

    /// <summary>Makes the text of a spend of <paramref name="count"/> ahead of play.</summary>
    public string TextOf(int count)
    {
        if (!texts.TryGetValue(count, out var t)) texts[count] = t = "-" + count.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        animator?.PrepareLayers();
    }

    /// <summary>Moves the popup to <paramref name="pos"/> and shows "-count" with the resource's picture; a new spend restarts it.</summary>
    public void ShowUI(int count, int res, Vector3 pos)
    {
        Position = pos;
        Text = TextOf(count);
        if (t_price != null) t_price.Text = Text;
        if (t_price2 != null) t_price2.Text = Text;
        if (i_icon != null && res >= 0 && res < Icons.Length) i_icon.Sprite = Icons[res];
        animator?.Play("wasteresource", 0, 0f);
    }
}
