using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Every press and release of the left button as GLFW reports it, between two input polls. Raylib keeps
/// only the button's state, so a click whose press and release arrive in the same event poll reads "up"
/// before and after and is lost. Raylib's GLFW is linked in and not exported; on Linux its functions are
/// found by name in the library's symbol table, and our callback is put in front of Raylib's (which
/// still runs). Elsewhere, or if the library looks different, nothing is hooked and Raylib's state alone is used.
/// </summary>
public static unsafe class MouseButtonEdges
{
    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibCallback;
    private static bool _pressed, _released;

    /// <summary>Whether the hook is in place for the open window.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>Puts the hook on the window Raylib just opened (its GL context is current). Returns why not, or null.</summary>
    public static string? Install()
    {
        Hooked = false;
        _pressed = _released = false;
        if (!OperatingSystem.IsLinux()) return "only hooked on Linux";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "raylib library not found";
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return "raylib has no InitWindow";
            if (dladdr(initWindow, out var info) == 0 || info.FileName == IntPtr.Zero) return "cannot tell where raylib is loaded";
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "InitWindow");
            if (symbols == null) return $"{path} has no symbol table";
            if (!symbols.TryGetValue("glfwGetCurrentContext", out var getCtx) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setCb)
                || !symbols.TryGetValue("InitWindow", out var init))
                return $"{path} does not name GLFW's functions";
            // The library's own export must land where its symbol table says, or the offsets mean something else.
            if (info.Base + (nint)init != initWindow) return $"{path}: symbol table does not match the loaded library";
            var current = (delegate* unmanaged<IntPtr>)(info.Base + (nint)getCtx);
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(info.Base + (nint)setCb);
            var window = current();
            if (window == IntPtr.Zero) return "no current GLFW window";
            _raylibCallback = set(window, &OnButton);
            Hooked = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return e.Message;
        }
    }

    /// <summary>Left-button edges since the last call, then forgets them.</summary>
    public static void Take(out bool pressed, out bool released)
    {
        pressed = _pressed; released = _released;
        _pressed = _released = false;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one; action 1 press, 0 release.
        if (button == 0)
        {
            if (action == 1) _pressed = true;
            else if (action == 0) _released = true;
        }
        if (_raylibCallback != null) _raylibCallback(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}
