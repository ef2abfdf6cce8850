using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The match HUD's speed control: the speed keys (1, 2 and 3 unless rebound) pick 1×, 2× or 3×, the button steps through them, and
/// <see cref="label"/> shows the speed in play. The choice is the player's setting ("GameSpeed"); it only
/// tells the window how many fixed steps to run per wall second, so nothing in the match depends on it.
/// </summary>
public class GameSpeedControl : Behaviour
{
    /// <summary>Label texts by speed (no string is built per frame).</summary>
    public static readonly string[] Labels = { "", "1×", "2×", "3×" };

    public Label? label;
    /// <summary>Plays <see cref="popState"/> when the speed changes, so the label does not just jump.</summary>
    public Animator? pop;
    public string popState = "speedPop";

    private int shown;
    private bool engaged;

    protected override void Awake()
    {
        W.Speed.Engage();
        engaged = true;
        Show();
    }

    protected override void Update()
    {
        // Digits typed into a text field (the debug menu's level) are the field's.
        if (W.Widgets.FocusedField == null)
            for (int n = GameSpeed.Min; n <= GameSpeed.Max; n++)
                if (KeyBindings.Down(W, KeyBindings.SpeedActions[n])) W.Speed.Choose(n);
        if (W.Speed.Value != shown) Show();
    }

    protected override void OnRemoved()
    {
        if (engaged) W.Speed.Release();
        engaged = false;
    }

    /// <summary>The speed button: 1× → 2× → 3× → 1×.</summary>
    public void B_Speed()
    {
        if (W.Find("GameManager")?.GetComponent<GameManager>()?.player is { } p) p.UIpressed = true;
        W.Speed.Choose(W.Speed.Value % GameSpeed.Max + 1);
        Show();
    }

    private void Show()
    {
        bool changed = shown != 0 && shown != W.Speed.Value;
        shown = W.Speed.Value;
        if (label != null) label.Text = Labels[shown];
        if (changed) pop?.Play(popState, 0, 0f);
    }
}
