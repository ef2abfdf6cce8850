using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The message banner, on the object named "MessageUI": shows a text for <see cref="showTime"/> seconds.</summary>
public class MessageUI : Behaviour
{
    [NonNegative] public float showTime;
    public Label? t_text;
    public Image? bg;
    public Animator? animator;
    public bool useColorBg;
    public float alphaBg;
    public bool unscaledTime;
    private bool startText;
    private float timer;

    public string Text => t_text?.Text ?? "";
    public bool Showing => startText;

    protected override void Awake() => Transform.LocalScale = Vector3.Zero;

    // The first message may come late in a match: its animator's slots are made now.
    protected override void Start() => animator?.PrepareLayers();

    /// <summary>Shows <paramref name="txt"/>; a new message replaces the one showing and gets the full time.</summary>
    public void ShowText(string txt, Color clrBg)
    {
        Transform.LocalScale = Vector3.One;
        if (t_text != null) t_text.Text = txt;
        if (useColorBg && bg != null) bg.Color = new Color(clrBg.R, clrBg.G, clrBg.B, alphaBg);
        animator?.Play("MessageAnim", 0, 0f);
        startText = true;
        timer = 0;
    }

    protected override void Update()
    {
        if (!startText) return;
        timer += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (timer > showTime)
        {
            startText = false;
            // The close animation does the hiding; the scale stays at one.
            animator?.Play("MessageAnimClose", 0, 0f);
        }
    }
}
