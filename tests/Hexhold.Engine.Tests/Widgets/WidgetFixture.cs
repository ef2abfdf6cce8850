/*
 * Supplies the small world that the widget tests share: one canvas, plus a GameManager object
 * whose Recorder notes the calls made by buttons and fields. A test adds controls through Add or
 * AddButton, sends input with Tap or through World.Input, and then compares Journal with the calls
 * it expects, in order.
 */
using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Engine.Tests.Widgets;

/// <summary>Writes what it is called with, in order, into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public bool LogTaps;

    /// <summary>
    /// Controls reach these handlers by name, through strings such as "Pick" in the tests, so the
    /// compiler will not notice a rename that breaks them.
    /// </summary>
    public void OnPlay() => Journal.Add("OnPlay");
    public void Pick(int n) => Journal.Add($"Pick {n}");
    public void Choose(SceneObject tr) => Journal.Add($"Choose {tr.Name}");
    public void Named(string text) => Journal.Add($"Named {text}");
    public void Down() => Journal.Add("Down");

    protected internal override void Update()
    {
        // Off unless a test sets LogTaps, so that the journal otherwise holds handler calls alone.
        if (!LogTaps || Input.TouchCount == 0) return;
        var t = Input.GetTouch(0);
        Journal.Add($"Update {t.Phase} taken={Input.PressTakenByWidget(t.FingerId)}");
    }
}

internal sealed class WidgetFixture
{
    public readonly World World = new();
    public readonly SceneObject Canvas;
    public readonly Recorder Recorder;

    public WidgetFixture(Vector2? screen = null)
    {
        World.ScreenSize = screen ?? new Vector2(1280, 720);
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        var gm = World.CreateObject("GameManager");
        Recorder = gm.AddComponent<Recorder>();
    }

    public List<string> Journal => Recorder.Journal;

    public SceneObject Add(string name, Vector2 anchor, Vector2 size, Vector2 offset, SceneObject? parent = null)
    {
        var o = World.CreateObject(name, parent ?? Canvas);
        o.AddComponent<RectTransform>().Place(anchor, size, offset);
        return o;
    }

    /// <summary>
    /// The centre is in canvas units, measured from the top left. With a zero pivot the offset is
    /// the top left corner: centre (640, 360) and size (200, 80) give (540, 320).
    /// </summary>
    public Button AddButton(string name, Vector2 centre, Vector2 size, string method = "OnPlay", SceneObject? parent = null)
    {
        var o = Add(name, Vector2.Zero, size, centre - size / 2, parent);
        o.GetComponent<RectTransform>()!.Pivot = Vector2.Zero;
        o.AddComponent<Image>().Sprite = name;
        var b = o.AddComponent<Button>();
        b.OnClick.Add(new PersistentCall(Recorder.Object, method));
        return b;
    }

    /// <summary>
    /// Press and release are queued together but played out over two steps, the press in the first
    /// and the click in the second.
    /// </summary>
    public void Tap(Vector2 p)
    {
        World.Input.PointerDown(p);
        World.Input.PointerUp(p);
        World.Step();
        World.Step();
    }
}
