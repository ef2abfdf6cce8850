namespace Hexhold.Engine;

/// <summary>An analytics client: report an event with parameters, and send what is buffered now.</summary>
public interface IAnalyticsClient
{
    void Report(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters);
    void SendNow();
}

/// <summary>A haptic motor: one light tap.</summary>
public interface IHapticClient
{
    void Tap();
}

/// <summary>An on-screen joystick with two axes in -1..1.</summary>
public interface IJoystick
{
    float Horizontal { get; }
    float Vertical { get; }
}

/// <summary>The platform clients of a world. Hosts replace the quiet defaults with real ones.</summary>
public sealed class Platform
{
    public IAnalyticsClient Analytics { get; set; } = new NullAnalytics();
    public IHapticClient Haptics { get; set; } = new NullHaptics();
    public IJoystick? Joystick { get; set; }
    /// <summary>The system language as an IETF-like tag ("en", "zh-CN"); hosts read it from the environment.</summary>
    public string SystemLanguage { get; set; } = "en";
    /// <summary>Full screen as the game asks for it; a windowed host follows it, and its own toggle (F11) flips it.</summary>
    public bool Fullscreen { get; set; }

    private sealed class NullAnalytics : IAnalyticsClient
    {
        public void Report(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters) { }
        public void SendNow() { }
    }

    private sealed class NullHaptics : IHapticClient
    {
        public void Tap() { }
    }
}
