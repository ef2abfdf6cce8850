using System.Numerics;

namespace Hexhold.Engine;

/// <summary>
/// A screen-space widget under a <see cref="Canvas"/>. Its rectangle comes from the object's
/// <see cref="RectTransform"/>; widgets draw in tree order (later on top) and presses go to the
/// topmost one. <see cref="ScreenRect"/>, <see cref="DrawColor"/> and <see cref="DrawScale"/> are
/// filled by the layout pass (<see cref="WidgetSystem.Refresh"/>), which the step runs before input
/// and hosts run before drawing.
/// </summary>
public abstract class Widget : Component
{
    public bool Enabled = true;
    /// <summary>Presses on it are taken (and do not reach the map).</summary>
    public bool RaycastTarget = true;
    public Color Color = Color.White;
    /// <summary>Opacity multiplier on top of <see cref="Color"/> (animations fade through it).</summary>
    public float Alpha = 1f;

    public Rect ScreenRect { get; internal set; }
    /// <summary>Colour to draw with: tint, alpha and the state of a button on the same object.</summary>
    public Color DrawColor { get; internal set; }
    /// <summary>Pixels per canvas unit here, local scales included (fonts are sized by it).</summary>
    public float DrawScale { get; internal set; }
    /// <summary>Shown in the last layout pass.</summary>
    public bool IsShown { get; internal set; }
    /// <summary>The button or field a press on this widget goes to (this one, or the nearest above it).</summary>
    public Selectable? Control { get; internal set; }

    public RectTransform? RectTransform => Object.GetComponent<RectTransform>();

    /// <summary>Lays out this widget alone on a screen of that size (tests and tools; the pass does all at once).</summary>
    public Rect ComputeScreenRect(Vector2 screen) => WidgetSystem.ComputeRect(Object, screen);

    internal override void Detach(World world) => world.Widgets.OnWidgetDetached(this);
}

public sealed class Label : Widget
{
    public string Text = "";
    /// <summary>Font size in canvas units.</summary>
    public float FontSize = 24;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool Wrap = true;
    public string Font = "";

    public Label() => RaycastTarget = false;
}

public enum FillDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

public sealed class Image : Widget
{
    /// <summary>Picture name; the host resolves it. Empty draws a plain rectangle in <see cref="Widget.Color"/>.</summary>
    public string Sprite = "";
    /// <summary>Shown fraction 0..1 along <see cref="FillDirection"/>.</summary>
    public float FillAmount = 1f;
    public FillDirection FillDirection = FillDirection.LeftToRight;
    public bool PreserveAspect;

    /// <summary>The filled part of <see cref="Widget.ScreenRect"/>.</summary>
    public Rect FilledRect => Fill(ScreenRect, FillAmount, FillDirection, out _, out _);

    /// <summary>The filled part with its texture coordinates (0..1, origin top-left).</summary>
    public Rect GetFilled(out Vector2 uvMin, out Vector2 uvMax) => Fill(ScreenRect, FillAmount, FillDirection, out uvMin, out uvMax);

    internal static Rect Fill(Rect r, float amount, FillDirection dir, out Vector2 uvMin, out Vector2 uvMax)
    {
        float f = Math.Clamp(amount, 0f, 1f);
        uvMin = Vector2.Zero; uvMax = Vector2.One;
        switch (dir)
        {
            case FillDirection.LeftToRight: uvMax.X = f; return r with { Width = r.Width * f };
            case FillDirection.RightToLeft: uvMin.X = 1 - f; return new Rect(r.X + r.Width * (1 - f), r.Y, r.Width * f, r.Height);
            case FillDirection.TopToBottom: uvMax.Y = f; return r with { Height = r.Height * f };
            default: uvMin.Y = 1 - f; return new Rect(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f);
        }
    }
}

/// <summary>A widget that can be pressed: it takes presses only while interactable.</summary>
public abstract class Selectable : Widget
{
    public bool Interactable = true;
    /// <summary>Multiplies the colour of widgets on the same object while held down.</summary>
    public Color PressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    /// <summary>Multiplies the colour of widgets on the same object while not interactable.</summary>
    public Color DisabledTint = Color.White;
    /// <summary>Code that greys this control out itself while it cannot be pressed; the window then draws it as it is, not dimmed again.</summary>
    public bool OwnDisabledLook;
    /// <summary>Handlers run when the press lands (before release), as data.</summary>
    public List<PersistentCall> OnPointerDown = new();

    /// <summary>Raised when a press lands on it.</summary>
    public event Action<Selectable>? PointerDown;

    /// <summary>Held down by a finger that is still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Enabled, interactable and on an active object.</summary>
    public bool CanPress => Enabled && Interactable && IsAlive && Object.ActiveInHierarchy;

    internal Color StateTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    internal void FirePointerDown()
    {
        PointerDown?.Invoke(this);
        for (int i = 0; i < OnPointerDown.Count; i++) OnPointerDown[i].Invoke(Object, null);
        OnPressed();
    }

    internal virtual void OnPressed() { }
    internal virtual void Click() { }

    protected internal override void OnCloned(Component source)
    {
        PointerDown = null;
        OnPointerDown = CopyCalls(OnPointerDown, source);
        IsPressed = false;
    }

    protected List<PersistentCall> CopyCalls(List<PersistentCall> calls, Component source)
    {
        var copy = new List<PersistentCall>(calls.Count);
        foreach (var c in calls) if (c != null) copy.Add(c.CopyFor(source, this));
        return copy;
    }
}

/// <summary>
/// A press that lands on the button and is released over it clicks: <see cref="Clicked"/>, then the
/// persistent <see cref="OnClick"/> handlers, during the step's input pass (before any Update).
/// </summary>
public sealed class Button : Selectable
{
    public List<PersistentCall> OnClick = new();

    public event Action<Button>? Clicked;

    internal override void Click()
    {
        Clicked?.Invoke(this);
        // Copy-free loop by index: handlers may add handlers; the new ones run from the next click.
        int n = OnClick.Count;
        for (int i = 0; i < n && i < OnClick.Count; i++) OnClick[i].Invoke(Object, null);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        Clicked = null;
        OnClick = CopyCalls(OnClick, source);
    }
}

/// <summary>
/// One line of typed text. A press focuses it; typed characters append (up to <see cref="CharacterLimit"/>,
/// 0 = no limit), Backspace removes the last one, Enter or a press elsewhere ends editing.
/// Value-changed and end-edit handlers get the text.
/// </summary>
public sealed class InputField : Selectable
{
    public string Text = "";
    public string Placeholder = "";
    public int CharacterLimit;
    public float FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleLeft;
    public Color TextColor = Color.Black;
    public Color PlaceholderColor = new(0.5f, 0.5f, 0.5f, 1f);
    public List<PersistentCall> OnValueChanged = new();
    public List<PersistentCall> OnEndEdit = new();

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public bool IsFocused { get; internal set; }

    /// <summary>What to draw: the text, or the placeholder while the text is empty.</summary>
    public string DisplayText => Text.Length > 0 ? Text : Placeholder;
    public bool ShowsPlaceholder => Text.Length == 0;

    internal override void OnPressed()
    {
        if (!IsFocused && World != null) World.Widgets.Focus(this);
    }

    internal void Edit(string edits)
    {
        var before = Text;
        var text = Text;
        for (int i = 0; i < edits.Length; i++)
        {
            char ch = edits[i];
            if (ch == '\b')
            {
                if (text.Length == 0) continue;
                int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                text = text[..^cut];
                continue;
            }
            if (ch < ' ' || ch == '\u007f') continue;
            // A character outside the basic plane is two chars: keep the pair together.
            int len = char.IsHighSurrogate(ch) && i + 1 < edits.Length && char.IsLowSurrogate(edits[i + 1]) ? 2 : 1;
            if (CharacterLimit <= 0 || text.Length + len <= CharacterLimit) text += edits.Substring(i, len);
            i += len - 1;
        }
        if (text == before) return;
        Text = text;
        ValueChanged?.Invoke(text);
        for (int i = 0; i < OnValueChanged.Count; i++) OnValueChanged[i].Invoke(Object, text);
    }

    internal void FireEndEdit()
    {
        EndEdit?.Invoke(Text);
        for (int i = 0; i < OnEndEdit.Count; i++) OnEndEdit[i].Invoke(Object, Text);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        ValueChanged = null;
        EndEdit = null;
        IsFocused = false;
        OnValueChanged = CopyCalls(OnValueChanged, source);
        OnEndEdit = CopyCalls(OnEndEdit, source);
    }
}
