using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The victory or defeat screen (<see cref="defeat"/>): turns the camera slowly, shows its prompt after
/// two seconds of game time, and from the next frame on a tap restarts the level (defeat) or moves on.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class UIVictory : Behaviour
{
    public const float PromptSeconds = 2f;
    /// <summary>Degrees per second the camera pivot turns about the vertical while the screen is up.</summary>
    public static readonly Vector3 CameraTurn = new(0, -5, 0);

    public SceneObject? text_continue;
    public bool defeat;
    private float timer;
    private bool activated;

    public bool Activated => activated;

    protected override void Start()
    {
        text_continue?.SetActive(false);
        var pivot = W.Find("CameraPivot");
        pivot?.AddComponent(new Rotate { RotVector3 = CameraTurn });
    }

    protected override void Update()
    {
        if (!activated)
        {
            timer += Time.DeltaTime;
            if (timer > PromptSeconds)
            {
                activated = true;
                text_continue?.SetActive(true);
            }
            return;
        }
        if (!Input.GetMouseButtonDown(0)) return;
        var gm = W.Find("GameManager")!.GetComponent<GameManager>()!;
        if (defeat) gm.RestartLevel();
        else gm.NextLevel();
        W.Remove(Object);
    }
}
