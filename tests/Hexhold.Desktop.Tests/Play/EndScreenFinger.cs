using Hexhold.Engine;
using Hexhold.Game;

namespace Hexhold.Desktop.Tests.Play;

/// <summary>
/// A finger for the end of a window match: once the end screen takes taps it taps the screen (bringing up
/// the statistics), and once <see cref="PressButton"/> is set it presses the statistics panel's button where
/// it is drawn. Each touch goes down in one step and up in the next, as a finger's would.
/// </summary>
internal sealed class EndScreenFinger
{
    private System.Numerics.Vector2? _up;
    public bool TapScreen;
    public bool PressButton;
    public bool ButtonPressed { get; private set; }

    public static UIVictory? Screen(World w)
    {
        var canvas = w.Find("Canvas");
        return (canvas?.FindChild("UIVictory") ?? canvas?.FindChild("UIDefeat"))?.GetComponent<UIVictory>();
    }

    public void BeforeStep(World w)
    {
        if (_up is { } up) { w.Input.PointerUp(up); _up = null; return; }
        var screen = Screen(w);
        if (screen == null || !screen.Activated) return;
        if (TapScreen && !screen.StatsShown) Down(w, w.ScreenSize / 2);
        else if (PressButton && !ButtonPressed && screen.StatsShown
                 && w.Widgets.TryGetPressPoint(StatsPanel.ContinueButton, out var at, out _))
        {
            ButtonPressed = true;
            Down(w, at);
        }
    }

    private void Down(World w, System.Numerics.Vector2 at)
    {
        w.Input.PointerDown(at);
        _up = at;
    }
}
