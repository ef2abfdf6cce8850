using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>The menu scene: the nickname field (object "InputField"), the hidden scene's access code, and PLAY.</summary>
public class MenuManager : Behaviour
{
    public const string FieldName = "InputField";
    public const string HiddenScene = "Orrim";
    public const string GameScene = "Game";
    /// <summary>A nickname of this many spaces or fewer (and nothing else) counts as blank.</summary>
    public const int BlankSpacesMax = 15;

    protected override void Start()
    {
        var field = Field;
        if (field != null) field.Text = W.Settings.GetString(StoredKeys.Nickname);
    }

    private InputField? Field => W.Find(FieldName)?.GetComponent<InputField>();

    /// <summary>The field was edited: the access code opens the hidden scene, a blank name is refused, anything else is stored as typed.</summary>
    public void ChangeNickname()
    {
        var field = Field;
        if (field == null) return;
        var text = field.Text;
        var code = BuildSettings.HiddenSceneCode;
        if (code != null && text == code)
        {
            if (W.Scenes.Exists(HiddenScene)) W.Scenes.Load(HiddenScene);
            else W.Log.Warn($"menu: the access code names scene '{HiddenScene}', which is not in the build list");
            return;
        }
        if (IsBlank(text))
        {
            field.Text = W.Settings.GetString(StoredKeys.Nickname);
            return;
        }
        W.Settings.SetString(StoredKeys.Nickname, text);
    }

    /// <summary>Empty, or 1 to 15 spaces and nothing else.</summary>
    public static bool IsBlank(string text)
    {
        if (text.Length > BlankSpacesMax) return false;
        foreach (var c in text) if (c != ' ') return false;
        return true;
    }

    public void B_PLAY() => W.Scenes.Load(GameScene);

    /// <summary>The dice button: a random display name goes into the field and through the same rules as typing.</summary>
    public void B_RandomName()
    {
        var field = Field;
        var gm = W.Find("GameManager")?.GetComponent<GameManager>();
        if (field == null || gm == null) return;
        field.Text = gm.GenerateNickname();
        ChangeNickname();
    }
}
