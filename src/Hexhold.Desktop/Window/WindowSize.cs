using System.Globalization;
using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>
/// The size the window opens at: the one asked for on the command line, else the one the player left it
/// at (kept in the settings store), else the largest 16:9 size that takes at most 90 % of the monitor.
/// </summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinWidth = 640, MinHeight = 360;
    public const int MaxSide = 16384;
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    /// <summary>Share of the monitor the window may take on each side.</summary>
    public const float MonitorShare = 0.9f;

    /// <summary>What a window opens at when the monitor's size is not known.</summary>
    public static readonly WindowSize Default = new(1280, 720);

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>The largest 16:9 size within 90 % of the monitor (width a multiple of 16), never below the window's minimum.</summary>
    public static WindowSize FitMonitor(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return Default;
        float w = MathF.Min(monitorWidth * MonitorShare, monitorHeight * MonitorShare * 16f / 9f);
        int units = Math.Max((int)MathF.Floor(w / 16f), MinWidth / 16);
        return new WindowSize(units * 16, units * 9);
    }

    /// <summary>The stored size, if both keys hold a size a window can have and, on a known monitor, one that fits it.</summary>
    public static WindowSize? Stored(SettingsStore store, int monitorWidth, int monitorHeight)
    {
        if (!store.HasKey(WidthKey) || !store.HasKey(HeightKey)) return null;
        var s = new WindowSize(store.GetInt(WidthKey), store.GetInt(HeightKey));
        if (!s.Usable) return null;
        if (monitorWidth > 0 && monitorHeight > 0 && (s.Width > monitorWidth || s.Height > monitorHeight)) return null;
        return s;
    }

    public static void Remember(SettingsStore store, WindowSize size)
    {
        if (!size.Usable) return;
        if (store.GetInt(WidthKey) != size.Width || !store.HasKey(WidthKey)) store.SetInt(WidthKey, size.Width);
        if (store.GetInt(HeightKey) != size.Height || !store.HasKey(HeightKey)) store.SetInt(HeightKey, size.Height);
    }

    /// <summary>The command line's size wins, then the remembered one, then the monitor's fit.</summary>
    public static WindowSize Choose(WindowSize? asked, SettingsStore? store, int monitorWidth, int monitorHeight) =>
        asked ?? (store == null ? null : Stored(store, monitorWidth, monitorHeight)) ?? FitMonitor(monitorWidth, monitorHeight);

    public bool Usable => Width >= MinWidth && Height >= MinHeight && Width <= MaxSide && Height <= MaxSide;

    /// <summary>Reads "WIDTHxHEIGHT" (1280x720); the error names what is wrong.</summary>
    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        var parts = (text ?? "").Trim().Split('x', 'X', '×');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"--size takes WIDTHxHEIGHT in pixels, e.g. 1280x720, not '{text}'";
            return false;
        }
        size = new WindowSize(w, h);
        if (w < MinWidth || h < MinHeight) { error = $"--size {size} is too small (at least {MinWidth}x{MinHeight})"; return false; }
        if (w > MaxSide || h > MaxSide) { error = $"--size {size} is too large (at most {MaxSide} on a side)"; return false; }
        error = "";
        return true;
    }
}
