using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>
/// The player's own set-up kept in the store next to the game's keys: volumes and interface scale in
/// percent, full screen, and the key slots (<see cref="KeyBindings"/>). None of them changes a rule of
/// the game. A key never written reads its default, not 0.
/// </summary>
public static class SettingKeys
{
    public const string MasterVolume = "MasterVolume";
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string UiScale = "UiScale";
    public const string Fullscreen = "Fullscreen";
    /// <summary>0 off, 1 on, 2 as the renderer suits (on unless it rasterises in software); the window reads it when it opens.</summary>
    public const string Multisampling = "Multisampling";

    public static readonly IReadOnlyList<StoredKey> All = new StoredKey[]
    {
        new(MasterVolume, false, Min: 0, Max: 100, IntDefault: 100),
        new(MusicVolume, false, Min: 0, Max: 100, IntDefault: 100),
        new(EffectsVolume, false, Min: 0, Max: 100, IntDefault: 100),
        new(UiScale, false, Min: 75, Max: 200, IntDefault: 100),
        new(Fullscreen, false, Min: 0, Max: 1, IntDefault: 0),
        new(Multisampling, false, Min: 0, Max: 2, IntDefault: 2),
        // The window's game speed reads and keeps its own key; listed here for the panel and the checks.
        new(GameSpeed.Key, false, Min: GameSpeed.Min, Max: GameSpeed.Max, IntDefault: GameSpeed.Min),
        // Team colours: the match reads it when it starts (0 standard, 1 colour-blind safe).
        new(TeamPalette.Key, false, Min: TeamPalette.Min, Max: TeamPalette.Max, IntDefault: TeamPalette.Standard),
    }.Concat(KeyBindings.StoredKeys()).ToArray();

    private static readonly Dictionary<string, StoredKey> ByName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>A settings key, or one of the game's own keys, by name; null when there is none.</summary>
    public static StoredKey? Find(string name) =>
        ByName.TryGetValue(name, out var k) ? k : Game.StoredKeys.All.FirstOrDefault(s => s.Name == name);

    public static StoredKey Get(string name) => Find(name) ?? throw new ArgumentException($"no stored key '{name}'", nameof(name));
}

/// <summary>Puts the stored set-up into effect on a world: audio levels, interface scale, full screen, keys (multisampling is the window's, when it opens).</summary>
public static class PlayerSettings
{
    /// <summary>Applies every setting (a session's start).</summary>
    public static void Apply(World world)
    {
        foreach (var k in SettingKeys.All) if (!k.IsString) Apply(world, k.Name);
        KeyBindings.Apply(world);
    }

    /// <summary>Applies one key after it changed; keys this class does not own are left to their readers.</summary>
    public static void Apply(World world, string key)
    {
        var store = world.Settings;
        switch (key)
        {
            case SettingKeys.MasterVolume: world.Audio.MasterLevel = Percent(store, key); break;
            case SettingKeys.MusicVolume: world.Audio.SetLevel(AudioChannel.Music, Percent(store, key)); break;
            case SettingKeys.EffectsVolume: world.Audio.SetLevel(AudioChannel.Effects, Percent(store, key)); break;
            case SettingKeys.UiScale: world.Widgets.UiScale = Percent(store, key); break;
            case SettingKeys.Fullscreen: world.Platform.Fullscreen = SettingKeys.Get(key).ReadInt(store) == 1; break;
            case GameSpeed.Key:
                int speed = SettingKeys.Get(key).ReadInt(store);
                if (world.Speed.Value != speed) world.Speed.Choose(speed);
                break;
            // Taken up by the next match; read now so a bad value is reported when the game starts.
            case TeamPalette.Key: TeamPalette.Read(store); break;
            default:
                if (key.StartsWith("Key", StringComparison.Ordinal)) KeyBindings.Apply(world);
                break;
        }
    }

    private static float Percent(SettingsStore store, string key) => SettingKeys.Get(key).ReadInt(store) / 100f;
}
