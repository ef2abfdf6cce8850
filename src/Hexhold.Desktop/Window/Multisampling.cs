using System.Runtime.InteropServices;
using Hexhold.Engine;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Whether the window draws with 4x multisampling. A software GL renderer (Mesa's llvmpipe, softpipe)
/// pays about 8 ms a frame for it, so it is off there unless asked for: the command line's
/// <c>--msaa on|off</c> wins, then the stored setting "Multisampling" (0 off, 1 on, 2 automatic), then the renderer.
/// The window reads it when it opens, so a change on the options panel shows from the next start.
/// </summary>
public static class Multisampling
{
    public const string Key = "Multisampling";

    public enum Choice { Auto, On, Off }

    /// <summary>Reads <c>--msaa</c>'s value; the error names what is wrong.</summary>
    public static bool TryParse(string? text, out Choice choice, out string error)
    {
        error = "";
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "on": choice = Choice.On; return true;
            case "off": choice = Choice.Off; return true;
            default:
                choice = Choice.Auto;
                error = $"--msaa takes on or off, not '{text}'";
                return false;
        }
    }

    /// <summary>The stored value that leaves the choice to the renderer (also what no key means).</summary>
    public const int StoredAuto = 2;

    /// <summary>The stored choice: 1 on, 0 off, 2 or no key automatic; any other value is ignored with a warning.</summary>
    public static Choice Stored(SettingsStore? store, Action<string>? warn = null)
    {
        if (store == null || !store.HasKey(Key)) return Choice.Auto;
        if (store.All[Key] is int v && v is >= 0 and <= StoredAuto) return v switch { 1 => Choice.On, 0 => Choice.Off, _ => Choice.Auto };
        warn?.Invoke($"setting \"{Key}\" is {store.All[Key]}, not 0, 1 or 2; multisampling follows the renderer");
        return Choice.Auto;
    }

    /// <summary>Renderer strings of GL implementations that rasterise on the CPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software rasterizer");
    }

    /// <summary>
    /// Before a window exists the renderer cannot be asked: Mesa's own switches tell, and so does a Linux
    /// machine without a render device.
    /// </summary>
    public static bool LikelySoftware(Func<string, string?> env, Func<bool> hasRenderDevice)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } s && s != "0" && !s.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (env("GALLIUM_DRIVER") is string g && IsSoftware(g)) return true;
        return !hasRenderDevice();
    }

    public static bool HasRenderDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    /// <summary>Whether to ask for a multisampled window.</summary>
    public static bool Wanted(Choice choice, bool likelySoftware) => choice == Choice.On || (choice == Choice.Auto && !likelySoftware);

    private const uint GlRenderer = 0x1F01, GlMultisample = 0x809D;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern IntPtr GlGetString(uint name);
    [DllImport("libGL.so.1", EntryPoint = "glDisable")] private static extern void GlDisable(uint cap);

    /// <summary>The current GL context's renderer string (null where it cannot be read).</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return Marshal.PtrToStringAnsi(GlGetString(GlRenderer)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Stops multisampled rasterising in a window that got it (a software renderer the early guess missed).</summary>
    public static void Disable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { GlDisable(GlMultisample); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
