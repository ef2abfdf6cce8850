using Hexhold.Engine;

namespace Hexhold.Game;

/// <summary>One rebindable action: two key slots, each kept in the store under a key of its own.</summary>
public sealed record KeyAction(string Name, string Key, string AltKey)
{
    /// <summary>The store key of a slot: "KeyPanUp" for the first, "KeyPanUp2" for the second.</summary>
    public string StoreKey(int slot) => "Key" + Name + (slot == 0 ? "" : "2");
    public string DefaultKey(int slot) => slot == 0 ? Key : AltKey;
}

/// <summary>
/// The game's keys as data: which action each key does. The table fills the world's key map from the
/// store (a slot never written reads its default; an empty slot is unbound); behaviours ask the map for
/// actions, never for keys.
/// </summary>
public static class KeyBindings
{
    public const string PanUp = "PanUp", PanDown = "PanDown", PanLeft = "PanLeft", PanRight = "PanRight";
    public const string ZoomIn = "ZoomIn", ZoomOut = "ZoomOut", Pause = "Pause", UseSkill = "UseSkill";
    /// <summary>The game speed actions by speed: <c>SpeedActions[2]</c> picks 2×.</summary>
    public static readonly string[] SpeedActions = { "", "Speed1x", "Speed2x", "Speed3x" };
    public const int Slots = 2;
    /// <summary>Always closes a menu or cancels a rebinding, so it is never bound to anything else.</summary>
    public const string BackKey = "Escape";
    /// <summary>The host's own full-screen key.</summary>
    public const string HostKey = "F11";

    public static readonly IReadOnlyList<KeyAction> Actions = new KeyAction[]
    {
        new(PanUp, "W", "Up"),
        new(PanDown, "S", "Down"),
        new(PanLeft, "A", "Left"),
        new(PanRight, "D", "Right"),
        new(ZoomIn, "Equal", "KpAdd"),
        new(ZoomOut, "Minus", "KpSubtract"),
        new(Pause, "Escape", ""),
        new(UseSkill, "Space", ""),
        new(SpeedActions[1], "1", ""),
        new(SpeedActions[2], "2", ""),
        new(SpeedActions[3], "3", ""),
        // More actions: one line each here (two default keys, "" for none); the panel shows one with a
        // "Keys" row in content/templates/ui/options.json.
    };

    /// <summary>A stored slot holds a key name, or "" for no key.</summary>
    public static bool IsSlotValue(string text) => text.Length == 0 || KeyName.IsKnown(text);

    /// <summary>The store keys of every slot, each with its default.</summary>
    public static IEnumerable<StoredKey> StoredKeys()
    {
        foreach (var a in Actions)
            for (int slot = 0; slot < Slots; slot++)
                yield return new StoredKey(a.StoreKey(slot), true, TextDefault: a.DefaultKey(slot), TextCheck: IsSlotValue, TextKind: "a key name");
    }

    public static KeyAction Find(string action) =>
        Actions.FirstOrDefault(a => a.Name == action) ?? throw new ArgumentException($"no key action '{action}'", nameof(action));

    /// <summary>The key a slot holds now ("" for none).</summary>
    public static string Read(SettingsStore store, KeyAction a, int slot) => SettingKeys.Get(a.StoreKey(slot)).ReadText(store);

    /// <summary>Binds every action of the world's key map from the store.</summary>
    public static void Apply(World world)
    {
        foreach (var a in Actions) world.Input.Keys.Bind(a.Name, Read(world.Settings, a, 0), Read(world.Settings, a, 1));
    }

    /// <summary>True while the action's key is held (the map is filled on first use).</summary>
    public static bool Held(World world, string action)
    {
        if (!world.Input.Keys.IsSet) Apply(world);
        return world.Input.GetAction(action);
    }

    /// <summary>True in the step the action's key went down.</summary>
    public static bool Down(World world, string action)
    {
        if (!world.Input.Keys.IsSet) Apply(world);
        return world.Input.GetActionDown(action);
    }

    /// <summary>
    /// Puts <paramref name="key"/> in one slot and stores it; a slot elsewhere that held the same key is
    /// emptied, so one key never does two things. All of it is one write.
    /// </summary>
    public static void Rebind(World world, KeyAction a, int slot, string key)
    {
        if (!KeyName.IsKnown(key)) throw new ArgumentException($"'{key}' is not a key name", nameof(key));
        var store = world.Settings;
        store.Update(b =>
        {
            foreach (var other in Actions)
                for (int s = 0; s < Slots; s++)
                    if ((other != a || s != slot) && Read(store, other, s) == key) b.SetString(other.StoreKey(s), "");
            b.SetString(a.StoreKey(slot), key);
        });
        Apply(world);
    }

    /// <summary>Every slot back to its default, in one write.</summary>
    public static void Reset(World world)
    {
        world.Settings.Update(b =>
        {
            foreach (var a in Actions)
                for (int s = 0; s < Slots; s++) b.SetString(a.StoreKey(s), a.DefaultKey(s));
        });
        Apply(world);
    }
}
