using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// Desktop pause: the pause key (Escape unless rebound) opens <see cref="panel"/> and stops the game clock; resume puts the clock
/// back as it was (still 0 before PLAY), restart reloads the level, quit opens the menu scene.
/// Presses on the panel are the HUD's, so they never reach the map.
/// </summary>
public class PauseMenu : Behaviour
{
    public const string MenuScene = "Menu";

    public SceneObject? panel;
    /// <summary>The options panel the pause panel opens.</summary>
    public OptionsPanel? options;
    private bool paused;
    private float rateBefore = 1f;

    public bool Paused => paused;

    protected override void Update()
    {
        if (!KeyBindings.Down(W, KeyBindings.Pause)) return;
        if (paused) Resume();
        else Pause();
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        rateBefore = Time.Rate;
        Time.Rate = 0f;
        panel?.SetActive(true);
    }

    private void Resume()
    {
        if (!paused) return;
        paused = false;
        if (options != null && options.IsOpen) options.Close();
        Time.Rate = rateBefore;
        panel?.SetActive(false);
    }

    /// <summary>Any press on the panel (its backdrop included) belongs to the HUD.</summary>
    public void B_Block() => FlagPress();

    public void B_Resume()
    {
        FlagPress();
        Resume();
    }

    public void B_Options()
    {
        FlagPress();
        options?.Open();
    }

    public void B_Restart()
    {
        FlagPress();
        Resume();
        Controller?.RestartLevel();
    }

    public void B_Quit()
    {
        FlagPress();
        Resume();
        // The next match scene stops the clock again until its PLAY.
        Time.Rate = 1f;
        if (W.Scenes.Exists(MenuScene)) W.Scenes.Load(MenuScene);
        else W.Log.Warn($"pause menu: scene '{MenuScene}' is not in the build list");
    }

    private GameManager? Controller => W.Find("GameManager")?.GetComponent<GameManager>();

    private void FlagPress()
    {
        if (Controller?.player is { } p) p.UIpressed = true;
    }
}
