using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hexhold.Desktop.Window;

/// <summary>
/// A soft limiter on the device's final mix: music and several effects that peak together would add up
/// past full scale and clip hard; above <see cref="Knee"/> the sum is bent smoothly toward <see cref="Ceiling"/> instead.
/// Quieter mixes pass untouched. Runs on the audio thread, so it allocates nothing.
/// </summary>
public static unsafe class MixLimiter
{
    /// <summary>Level up to which samples pass unchanged.</summary>
    public const float Knee = 0.8f;
    /// <summary>The level the loudest mix approaches and never passes, a little under full scale.</summary>
    public const float Ceiling = 0.98f;
    /// <summary>The sound library mixes interleaved stereo floats.</summary>
    private const int Channels = 2;

    /// <summary>The limiter's curve: the identity up to the knee, then a tanh shoulder up to the ceiling.</summary>
    public static float Apply(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee || float.IsNaN(a)) return float.IsNaN(a) ? 0f : x;
        float y = Knee + (Ceiling - Knee) * MathF.Tanh((a - Knee) / (Ceiling - Knee));
        return x < 0 ? -y : y;
    }

    public static void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Apply(samples[i]);
    }

    public static delegate* unmanaged[Cdecl]<void*, uint, void> Callback => &OnMix;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMix(void* buffer, uint frames) => Process(new Span<float>(buffer, (int)frames * Channels));
}
