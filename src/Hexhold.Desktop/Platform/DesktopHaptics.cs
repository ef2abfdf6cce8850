using Hexhold.Engine;

// Not "...Platform": that namespace would hide the engine's Platform type in every desktop file.
namespace Hexhold.Desktop.Clients;

/// <summary>
/// A desktop has no haptic motor: a tap is counted and otherwise does nothing. Says so once, when created.
/// </summary>
public sealed class DesktopHaptics : IHapticClient
{
    public const string NoMotorMessage = "haptics: a desktop has no haptic motor; vibration taps are ignored";

    public DesktopHaptics(Action<string>? info = null) => info?.Invoke(NoMotorMessage);

    /// <summary>Taps asked for since start-up.</summary>
    public int Taps { get; private set; }

    public void Tap() => Taps++;
}
