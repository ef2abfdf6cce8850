/*
 * Checks what the settings store does to a new session: rebindings written to a profile folder
 * come back after a restart, good values are applied, and bad ones are dropped with a warning. The
 * restart is played by opening two sessions on one folder, while the value tests hand a prepared
 * in-memory store to ShippedMatch. Values must be in the store before the session is made, since
 * it checks and applies them while starting.
 */
using Hexhold.Engine;
using Hexhold.Game;
using Hexhold.Game.Tests.Scenarios;

namespace Hexhold.Game.Tests.Options;

/// <summary>The options kept in the store: rebindings that outlive a run, and bad values that read as their defaults.</summary>
public class OptionsStoreTests
{
    /// <summary>
    /// Starts a real session on the menu with its settings kept in the given folder. One step is
    /// run so that the menu's widgets can be pressed.
    /// </summary>
    private static GameSession Menu(string profile)
    {
        var s = GameSession.Create(new SessionOptions { Scene = "Menu", Seed = 1, ContentDir = ShippedContent.Dir, ProfileDir = profile });
        s.Start();
        s.World.Step();
        return s;
    }

    private static void PressKey(World w, string key)
    {
        w.Input.KeyDown(key);
        w.Step();
        w.Input.KeyUp(key);
        w.Step();
    }

    [Fact]
    public void A_rebinding_made_on_the_panel_survives_a_restart_and_a_key_moved_leaves_its_old_slot_empty()
    {
        var dir = Directory.CreateTempSubdirectory("hexhold-keys-");
        try
        {
            var first = Menu(dir.FullName);
            var w = first.World;
            Assert.True(w.Widgets.PressByName("b_menu_options", out var why), why);
            Assert.True(w.Widgets.PressByName("b_opt_KeyPanUp", out why), why);
            // The button press starts the capture, and the next key goes into that slot. "I"
            // replaces the first pan-up key; the second is still "Up".
            PressKey(w, "I");
            // "Up" was the second pan-up key: binding it to pan left empties that slot.
            Assert.True(w.Widgets.PressByName("b_opt_KeyPanLeft", out why), why);
            PressKey(w, "Up");
            Assert.Equal(new[] { "I" }, w.Input.Keys.KeysOf(KeyBindings.PanUp));

            // Read while the first session is still open, so the rebinding has to be on disk
            // without any closing step.
            var text = File.ReadAllText(Path.Combine(dir.FullName, SettingsStore.FileName));
            Assert.Contains("\"KeyPanUp\": \"I\"", text);

            var second = Menu(dir.FullName);
            Assert.Empty(second.Warnings);
            Assert.Equal(new[] { "I" }, second.World.Input.Keys.KeysOf(KeyBindings.PanUp));
            // "Up" took the first pan-left slot, and "Left" remains in the second.
            Assert.Equal(new[] { "Up", "Left" }, second.World.Input.Keys.KeysOf(KeyBindings.PanLeft));
            Assert.Equal("", second.Settings.GetString("KeyPanUp2"));
            second.World.Widgets.PressByName("b_menu_options");
            var label = second.World.Find("b_opt_KeyPanUp")!.Transform.Find("Value")!.Object.GetComponent<Label>()!;
            Assert.Equal("I", label.Text);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Covers each known setting. Text settings get a number, an unknown key name and a wrongly
    /// cased one; numeric settings get one below the minimum, one above the maximum and a text.
    /// </summary>
    public static TheoryData<string, object> BadValues()
    {
        var data = new TheoryData<string, object>();
        foreach (var k in SettingKeys.All)
        {
            if (k.IsString)
            {
                data.Add(k.Name, 5);
                data.Add(k.Name, "NoSuchKey");
                data.Add(k.Name, "w"); // names are read in one case only
            }
            else
            {
                data.Add(k.Name, k.Min - 1);
                data.Add(k.Name, k.Max + 1);
                data.Add(k.Name, "loud");
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_reads_as_its_default_with_a_warning_naming_it(string key, object bad)
    {
        var store = SettingsStore.InMemory();
        // The type of the bad value decides how it is stored, so a numeric setting can hold a text
        // and the other way round.
        if (bad is int n) store.SetInt(key, n); else store.SetString(key, (string)bad);
        var m = new ShippedMatch("Menu", seed: 1, "", store);

        var k = SettingKeys.Get(key);
        Assert.Contains(m.Session.Warnings, x => x.Contains($"\"{key}\"") && x.Contains("default"));
        // The bad entry is removed rather than overwritten, and reading the missing key then gives
        // the default.
        Assert.False(store.HasKey(key));
        if (k.IsString) Assert.Equal(k.TextDefault, k.ReadText(store));
        else Assert.Equal(k.IntDefault, k.ReadInt(store));

        // What the world was given is the default too.
        var w = m.World;
        // Finds the place where the world holds each setting, so that the default is checked
        // beyond the store. Key bindings fall to NaN, which is not compared; they are checked in
        // the else branch below.
        var expected = key switch
        {
            SettingKeys.MasterVolume => w.Audio.MasterLevel,
            SettingKeys.MusicVolume => w.Audio.Level(AudioChannel.Music),
            SettingKeys.EffectsVolume => w.Audio.Level(AudioChannel.Effects),
            SettingKeys.UiScale => w.Widgets.UiScale,
            SettingKeys.Fullscreen => w.Platform.Fullscreen ? 1f : 0f,
            GameSpeed.Key => w.Speed.Value,
            TeamPalette.Key => TeamPalette.Read(w.Settings),
            // The window reads it when it opens; the game only keeps it.
            SettingKeys.Multisampling => k.ReadInt(w.Settings),
            _ => float.NaN,
        };
        // Volumes and interface scale are stored as percentages but held as factors, so a default
        // of 100 is expected as 1. The four listed settings are compared undivided.
        if (!k.IsString) Assert.Equal(k.IntDefault / (key is SettingKeys.Fullscreen or GameSpeed.Key or TeamPalette.Key or SettingKeys.Multisampling ? 1f : 100f), expected);
        else
        {
            // A key setting belongs to one of two slots of an action. The other slot keeps its own
            // value, and the expected keys are listed first slot first, with empty slots left out
            // as KeysOf does.
            var action = KeyBindings.Actions.Single(a => a.StoreKey(0) == key || a.StoreKey(1) == key);
            int slot = action.StoreKey(0) == key ? 0 : 1;
            var other = KeyBindings.Read(store, action, 1 - slot);
            var want = slot == 0 ? new[] { k.TextDefault, other } : new[] { other, k.TextDefault };
            Assert.Equal(want.Where(s => s.Length > 0), w.Input.Keys.KeysOf(action.Name));
        }
    }

    [Fact]
    public void Good_stored_values_are_kept_and_applied()
    {
        var store = SettingsStore.InMemory();
        store.Update(b =>
        {
            // Zero volume and an empty second pause key are valid values, so neither may cause a
            // warning or fall back to a default.
            b.SetInt(SettingKeys.MasterVolume, 0); b.SetInt(SettingKeys.MusicVolume, 40); b.SetInt(SettingKeys.EffectsVolume, 70);
            b.SetInt(SettingKeys.UiScale, 75); b.SetInt(SettingKeys.Fullscreen, 1); b.SetString("KeyPause", "P"); b.SetString("KeyPause2", "");
        });
        var m = new ShippedMatch("Menu", seed: 1, "", store);
        Assert.Empty(m.Session.Warnings);
        Assert.Equal((0f, 0.4f, 0.7f, 0.75f, true), (m.World.Audio.MasterLevel, m.World.Audio.Level(AudioChannel.Music),
            m.World.Audio.Level(AudioChannel.Effects), m.World.Widgets.UiScale, m.World.Platform.Fullscreen));
        Assert.Equal(new[] { "P" }, m.World.Input.Keys.KeysOf(KeyBindings.Pause));
    }
}
