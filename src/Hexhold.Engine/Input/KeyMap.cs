namespace Hexhold.Engine;

/// <summary>
/// Actions by name ("PanUp", "Pause") and the keys that do them, so the game asks for an action and the
/// player decides the key. An action with no keys is never held.
/// </summary>
public sealed class KeyMap
{
    private static readonly string[] None = Array.Empty<string>();
    private readonly Dictionary<string, string[]> _keys = new(StringComparer.Ordinal);

    /// <summary>True once anything bound keys here (a fresh world has an empty map until the game fills it).</summary>
    public bool IsSet => _keys.Count > 0;

    /// <summary>Binds the action to these keys (empty names are dropped), replacing what it had.</summary>
    public void Bind(string action, params string[] keys)
    {
        ArgumentNullException.ThrowIfNull(action);
        _keys[action] = Array.FindAll(keys, k => !string.IsNullOrEmpty(k));
    }

    /// <summary>While true no action is held or pressed (a menu that takes the keys itself is open).</summary>
    public bool Suspended { get; set; }

    /// <summary>No action is held or pressed for the rest of this step (the key that closed a menu stays the menu's).</summary>
    public void HoldOffThisStep() => _heldOffStep = _step;

    private long _step, _heldOffStep = -1;

    internal void NextStep() => _step++;
    internal bool Active => !Suspended && _heldOffStep != _step;

    public IReadOnlyList<string> KeysOf(string action) => _keys.TryGetValue(action, out var k) ? k : None;

    public void Clear() => _keys.Clear();
}
