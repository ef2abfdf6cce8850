using System.Runtime.InteropServices;

namespace Hexhold.Desktop.Tests.Window;

/// <summary>
/// Real key and mouse events made by the X server itself (the XTEST extension), so they reach the game
/// the way a player's do: X server, GLFW inside Raylib, the host's input pump, the world.
/// Every call waits until the server has handled the event.
/// </summary>
public sealed class XTestInput : IDisposable
{
    private IntPtr _display;

    private XTestInput(IntPtr display) => _display = display;

    /// <summary>Connects to the display the windows open on; null with the reason when it cannot.</summary>
    public static XTestInput? Open(string displayName, out string problem)
    {
        problem = "";
        try
        {
            // A display the tests just started may not take clients yet on a loaded machine: ask again for a while.
            var d = IntPtr.Zero;
            SpinWait.SpinUntil(() => (d = XOpenDisplay(displayName)) != IntPtr.Zero, TimeSpan.FromSeconds(15));
            if (d == IntPtr.Zero) { problem = $"cannot open X display '{displayName}'"; return null; }
            if (!XTestQueryExtension(d, out _, out _, out _, out _)) { XCloseDisplay(d); problem = "the X server has no XTEST extension"; return null; }
            return new XTestInput(d);
        }
        catch (DllNotFoundException e) { problem = "libX11/libXtst missing (apt-get install libxtst6): " + e.Message; return null; }
    }

    /// <summary>Presses (down) or releases a key given by its X keysym name, e.g. "F3".</summary>
    public void Key(string keysym, bool down)
    {
        ulong sym = XStringToKeysym(keysym);
        if (sym == 0) throw new ArgumentException($"no X keysym named '{keysym}'");
        uint code = XKeysymToKeycode(_display, sym);
        if (code == 0) throw new ArgumentException($"keysym '{keysym}' has no key on this display");
        XTestFakeKeyEvent(_display, code, down, 0);
        XSync(_display, false);
    }

    /// <summary>Moves the pointer to a point of the screen (not of the window).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, false);
    }

    /// <summary>The left button down then up again, handled by the server back to back.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libX11.so.6")] private static extern ulong XStringToKeysym(string name);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
}
