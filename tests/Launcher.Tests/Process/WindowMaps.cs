using System.Runtime.InteropServices;

namespace Launcher.Tests.Process;

/// <summary>
/// Every window mapped on an X display from now on, as the X server reports them to a client that
/// listens on the root window: a window shown for a single frame is counted as surely as one that
/// stays, which looking at the screen afterwards could not tell.
/// </summary>
internal sealed class WindowMaps : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;

    private readonly nint _display;
    private int _mapped;

    public WindowMaps(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"cannot open the X display {display}.");
        XSelectInput(_display, XDefaultRootWindow(_display), (nint)SubstructureNotifyMask);
        // Listening before anything else is started on the display.
        XSync(_display, false);
    }

    /// <summary>Windows mapped so far; a round trip first, so the server has sent every event of what it has done.</summary>
    public int Mapped()
    {
        XSync(_display, false);
        // An XEvent is a union of 24 C longs.
        var buffer = new nint[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, buffer);
            if ((int)buffer[0] == MapNotify) _mapped++;
        }
        return _mapped;
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(nint display, ulong window, nint mask);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, [Out] nint[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
