using System.Runtime.InteropServices;

namespace EngineUi.Tests;

/// <summary>
/// Does to a window what a window manager does when the player minimises it: marks it iconic
/// (WM_STATE) and unmaps it. Xvfb runs no window manager, so a test has to play its part.
/// </summary>
internal static class X11Window
{
    private const int IconicState = 3, PropModeReplace = 0;

    public static void Minimise(string display, ulong window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open the X display {display}.");
        try
        {
            nint state = XInternAtom(d, "WM_STATE", false);
            // WM_STATE holds two 32-bit items, passed to Xlib as C longs: the state and no icon window.
            nint[] data = [IconicState, 0];
            XChangeProperty(d, window, state, state, 32, PropModeReplace, data, data.Length);
            XUnmapWindow(d, window);
            XSync(d, false);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, ulong window, nint property, nint type, int format, int mode, nint[] data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XUnmapWindow(nint display, ulong window);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
