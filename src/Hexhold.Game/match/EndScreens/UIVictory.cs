using System.Numerics;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The victory or defeat screen (<see cref="defeat"/>): turns the camera slowly, shows its prompt after
/// two seconds of game time, and from the next frame on a tap restarts the level (defeat) or moves on.
/// A screen with a <see cref="stats"/> panel shows that panel at the tap instead, and its button moves on.
/// </summary>
public class UIVictory : Behaviour
{
    public const float PromptSeconds = 2f;
    /// <summary>Degrees per second the camera pivot turns about the vertical while the screen is up.</summary>
    public static readonly Vector3 CameraTurn = new(0, -5, 0);

    public SceneObject? text_continue;
    public bool defeat;
    public SceneObject? stats;
    private float timer;
    private bool activated;
    private bool statsShown;

    public bool Activated => activated;
    public bool StatsShown => statsShown;

    protected override void Start()
    {
        text_continue?.SetActive(false);
        stats?.SetActive(false);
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
        if (statsShown || !Input.GetMouseButtonDown(0)) return;
        if (stats != null)
        {
            ShowStats();
            return;
        }
        Continue();
    }

    // The panel takes the whole screen: the title and prompt make way for it.
    private void ShowStats()
    {
        statsShown = true;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object != stats) children[i].Object.SetActive(false);
        stats!.SetActive(true);
    }

    /// <summary>Restarts the level after a defeat, moves on after a victory, and removes the screen.</summary>
    public void Continue()
    {
        if (Object.IsRemoved) return;
        var gm = W.Find("GameManager")!.GetComponent<GameManager>()!;
        if (defeat) gm.RestartLevel();
        else gm.NextLevel();
        W.Remove(Object);
    }
}
