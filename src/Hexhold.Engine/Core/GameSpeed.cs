namespace Hexhold.Engine;

/// <summary>
/// How fast the window plays: 1×, 2× or 3× as many fixed steps per wall second. It never touches the
/// simulation (the step stays 1/60 s), so a match plays, records and replays the same at any speed.
/// The player's choice is kept in the settings under <see cref="Key"/>; a replay may follow the recorded
/// changes or be pinned to one speed.
/// </summary>
public sealed class GameSpeed
{
    public const string Key = "GameSpeed";
    public const int Min = 1, Max = 3;

    private readonly SettingsStore _store;
    private int _engaged;

    /// <summary>Reads the stored speed; a value that is not a whole number from 1 to 3 reads as 1, with a warning.</summary>
    public GameSpeed(SettingsStore store)
    {
        _store = store;
        if (!store.All.TryGetValue(Key, out var v)) return;
        if (v is not int n) store.Reject(Key, "holds a text, not a game speed from 1 to 3");
        else if (!Valid(n)) store.Reject(Key, $"is {n}, outside 1 to 3");
        else Value = n;
    }

    public int Value { get; private set; } = Min;
    /// <summary>Set by a replay watched at one speed: recorded changes and the player's picks leave the value alone.</summary>
    public bool Pinned { get; private set; }
    /// <summary>True while some scene offers the speed control (a match HUD); elsewhere the window plays at 1×.</summary>
    public bool Engaged => _engaged > 0;

    /// <summary>Raised with the new value whenever it changes (recordings note it).</summary>
    public event Action<int>? Changed;

    public static bool Valid(int n) => n >= Min && n <= Max;

    /// <summary>The player picked a speed: kept in the settings, and played unless a replay pins the speed.</summary>
    public void Choose(int n)
    {
        Check(n);
        // Stored even when pinned, so a replay's settings end as the recorded run's did.
        if (_store.GetInt(Key) != n || !_store.HasKey(Key)) _store.SetInt(Key, n);
        Follow(n);
    }

    /// <summary>A recorded speed change: played, not stored.</summary>
    public void Follow(int n)
    {
        Check(n);
        if (!Pinned) Apply(n);
    }

    /// <summary>Plays at <paramref name="n"/> from now on, whatever is chosen or recorded.</summary>
    public void Pin(int n)
    {
        Check(n);
        Pinned = true;
        Apply(n);
    }

    public void Engage() => _engaged++;
    public void Release() => _engaged = Math.Max(0, _engaged - 1);

    /// <summary>How many times the usual steps the host runs now (see <see cref="Pace(int, bool, float)"/>).</summary>
    public int Pace(float clockRate) => Pace(Value, Engaged, clockRate);

    /// <summary>
    /// The speed applies only where a speed control is on screen and the game clock runs: menus, the
    /// race choice before PLAY and the pause panel keep their usual pace.
    /// </summary>
    public static int Pace(int speed, bool engaged, float clockRate) => engaged && clockRate > 0 && Valid(speed) ? speed : Min;

    private void Apply(int n)
    {
        if (n == Value) return;
        Value = n;
        Changed?.Invoke(n);
    }

    private static void Check(int n)
    {
        if (!Valid(n)) throw new ArgumentOutOfRangeException(nameof(n), n, $"a game speed is {Min} to {Max}");
    }
}
