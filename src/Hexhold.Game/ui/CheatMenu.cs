using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The level and difficulty debug menu: two fields showing the stored values. Entering a level loads
/// it; entering a difficulty stores it (capped at the top) and reloads the scene. Text that is not a
/// whole number, or a negative level, changes nothing.
/// </summary>
[NeedsObject("GameManager", typeof(GameManager))]
public class CheatMenu : Behaviour
{
    public InputField? lvl;
    public InputField? diff;

    protected override void Start()
    {
        if (lvl != null) lvl.Text = W.Settings.GetInt(StoredKeys.Level).ToString(CultureInfo.InvariantCulture);
        if (diff != null) diff.Text = W.Settings.GetInt(StoredKeys.CurDifficult).ToString(CultureInfo.InvariantCulture);
    }

    public void SetLevel(InputField field)
    {
        if (!TryRead(field, "level", out int n)) return;
        if (n < 0)
        {
            W.Log.Warn($"debug menu: level {n} is negative; nothing changed");
            return;
        }
        if (!ScenesExistFor(n))
        {
            W.Log.Warn($"debug menu: level {n} has no scene in the build list; nothing changed");
            return;
        }
        var gm = W.Find("GameManager")!.GetComponent<GameManager>()!;
        gm.level = n;
        W.Settings.SetInt(StoredKeys.Level, n);
        gm.LoadLevel();
    }

    public void SetDiff(InputField field)
    {
        if (!TryRead(field, "difficulty", out int n)) return;
        W.Settings.SetInt(StoredKeys.CurDifficult, DifficultyLadder.FromDebugMenu(n));
        W.Scenes.Load(W.Scenes.ActiveSceneIndex);
    }

    /// <summary>The scene a level loads, or every scene the random pick may load from level 20 on.</summary>
    private bool ScenesExistFor(int level)
    {
        if (!LevelLadder.RandomScene(level)) return W.Scenes.Exists(level.ToString(CultureInfo.InvariantCulture));
        for (int i = LevelLadder.RandomSceneFirst; i <= LevelLadder.RandomSceneLast; i++)
            if (!W.Scenes.Exists(i.ToString(CultureInfo.InvariantCulture))) return false;
        return true;
    }

    private bool TryRead(InputField? field, string what, out int n)
    {
        var text = field?.Text ?? "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out n))
            return true;
        W.Log.Warn($"debug menu: {what} '{text}' is not a whole number; nothing changed");
        return false;
    }
}
