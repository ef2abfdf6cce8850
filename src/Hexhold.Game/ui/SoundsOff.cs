using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// A sound or vibration switch button. The state is the stored value (1 off, 0 on); the sound switch
/// also sets the master volume, which outlives the scene, and the image is dimmed while off. A dim
/// button reads as "disabled", so an optional label spells the state out.
/// </summary>
public class SoundsOff : Behaviour
{
    public static readonly Color OffTint = new(1, 1, 1, 0.5f);
    public static readonly Color OnTint = new(1, 1, 1, 1);

    private int sound;
    public Image? b_sprite;
    public bool vibro;
    public Label? t_state;
    public string onText = "开";
    public string offText = "关";

    /// <summary>1 off, 0 on.</summary>
    public int State => sound;

    private string Key => vibro ? StoredKeys.Vibro : StoredKeys.Sounds;

    protected override void Start()
    {
        sound = ReadStored();
        if (!vibro) W.Audio.MasterVolume = 1 - sound;
        if (sound == 1 && b_sprite != null) b_sprite.Color = OffTint;
        ShowState();
    }

    public void b_soundsoff()
    {
        sound = 1 - sound;
        W.Settings.SetInt(Key, sound);
        if (vibro) W.Find("GameManager")?.GetComponent<GameManager>()?.CheckVibro();
        else W.Audio.MasterVolume = 1 - sound;
        if (b_sprite != null) b_sprite.Color = sound == 1 ? OffTint : OnTint;
        ShowState();
    }

    private void ShowState()
    {
        if (t_state != null) t_state.Text = sound == 1 ? offText : onText;
    }

    // Anything but 0 and 1 is a damaged store; it counts as off, as the match controller reads it.
    private int ReadStored()
    {
        int v = W.Settings.GetInt(Key);
        if (v is 0 or 1) return v;
        W.Log.Warn($"settings: \"{Key}\" holds {v}, expected 0 (on) or 1 (off); taking it as off");
        return 1;
    }
}
