using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The after-game screen, shown by the match controller after the victory tap: its bar eases from
/// <see cref="fromMove"/> towards <see cref="toMove"/>; after <see cref="Timer"/> seconds the prompt shows and a tap loads the next level.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class AfterGame : Behaviour
{
    /// <summary>Fraction of the remaining fill closed per second (capped at all of it).</summary>
    public const float FillRate = 3f;

    public float Timer;
    private bool timerEnded;
    public float fromMove;
    public float toMove;
    public Image? imageFront;
    public SceneObject? tapToContinue;

    public bool TimerEnded => timerEnded;

    protected override void Start()
    {
        tapToContinue?.SetActive(false);
        if (imageFront != null) imageFront.FillAmount = fromMove;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (imageFront != null)
            imageFront.FillAmount += (toMove - imageFront.FillAmount) * Math.Min(1f, FillRate * dt);

        if (!timerEnded)
        {
            Timer -= dt;
            if (Timer < 0)
            {
                timerEnded = true;
                tapToContinue?.SetActive(true);
            }
            return;
        }
        if (Input.GetMouseButtonDown(0)) W.Find("GameManager")!.GetComponent<GameManager>()!.NextLevel();
    }
}
