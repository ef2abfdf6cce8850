using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Walks a tutorial level through its steps: each step is a scene object shown while it is current.
/// A step is completed by the human's orders, builds and upgrades (through <see cref="Player.tutorial"/>)
/// or by a panel's control; its receiver then gets the message "DoAfter".
/// </summary>
public class Tutorial : Behaviour
{
    public const string DoAfterMessage = "DoAfter";
    /// <summary>Builds and upgrades advance the tutorial only up to this step.</summary>
    public const int LastPlayerStep = 4;

    /// <summary>Seconds of game time between the tap to play and the first step.</summary>
    public float timerStart;
    /// <summary>The step objects in order; an entry may be empty.</summary>
    public SceneObject?[] tutorial = Array.Empty<SceneObject?>();
    /// <summary>Current step; −1 while waiting for the first one.</summary>
    public int step = -1;
    /// <summary>Show the next step as soon as one is completed.</summary>
    public bool selfActiveNext;
    /// <summary>Per step, the object told "DoAfter" when that step is completed; may be shorter than <see cref="tutorial"/>.</summary>
    public SceneObject?[] scriptDoAfter = Array.Empty<SceneObject?>();

    private GameManager? GM;

    public bool Finished => step >= tutorial.Length;

    protected override void Start()
    {
        step = -1;
        GM = W.Find("GameManager")?.GetComponent<GameManager>();
    }

    protected override void Update()
    {
        if (step >= 0) return;
        timerStart -= Time.DeltaTime;
        if (timerStart < 0)
        {
            step = 0;
            ActivateCurrentStep();
        }
    }

    public void ActivateCurrentStep()
    {
        if (step < 0 || step >= tutorial.Length) return;
        var current = tutorial[step];
        if (SceneObject.Alive(current)) current!.SetActive(true);
    }

    public void NextStep()
    {
        // Before the first step is shown nothing may be skipped.
        if (step < 0) return;
        if (step < tutorial.Length)
        {
            if (step < scriptDoAfter.Length && SceneObject.Alive(scriptDoAfter[step])) scriptDoAfter[step]!.SendMessage(DoAfterMessage);
            var current = tutorial[step];
            if (SceneObject.Alive(current)) current!.SetActive(false);
            step++;
        }
        if (selfActiveNext) ActivateCurrentStep();
    }

    /// <summary>A build or an upgrade by the human: counts only for the first steps.</summary>
    public void NextStepPlayer()
    {
        if (step <= LastPlayerStep) NextStep();
    }

    /// <summary>A panel's "next" button: takes the touch away from the map (HUD flag), then completes the step.</summary>
    public void b_NextStep()
    {
        var human = GM?.player;
        if (human != null) human.UIpressed = true;
        NextStep();
    }
}
