using Operations;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// The window opened hidden while the program still reads its command line on another thread:
/// opening it holds the main thread on the display for longer than the reading takes, and a window
/// once shown cannot be taken back from the player's screen when the reading then refuses the run.
/// The host shows it once the options have passed (<see cref="GameHost"/>); a run that ends before
/// that closes it unseen by disposing it.
/// </summary>
public sealed class EarlyWindow : IDisposable
{
    private bool _handedOver, _closed;

    private EarlyWindow(int width, int height, string title)
    {
        Width = width;
        Height = height;
        Title = title;
    }

    internal int Width { get; }
    internal int Height { get; }
    internal string Title { get; }

    /// <summary>
    /// Opens the window hidden at the size <paramref name="args"/> ask for, else the program's; null
    /// when they ask for no window (--headless, --help) or there is no display, and the host decides
    /// as ever once the options are read.
    /// </summary>
    /// <param name="args">The whole command line, glanced at only (<see cref="HostOptions.GlanceWindow"/>).</param>
    /// <param name="programOptions">The program's own engine settings, for its screen size.</param>
    /// <param name="title">The window's title.</param>
    public static EarlyWindow? Open(IReadOnlyList<string> args, EngineOptions? programOptions, string title)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!DesktopHost.DisplayPresent() || !HostOptions.GlanceWindow(args, out var size)) return null;
        var settings = new HostOptions { Window = size }.ToEngineOptions(programOptions);
        if (!DesktopHost.OpenWindow(settings.ScreenWidth, settings.ScreenHeight, title, hidden: true)) return null;
        return new EarlyWindow(settings.ScreenWidth, settings.ScreenHeight, title);
    }

    /// <summary>Shows the window, which from now on belongs to the host; false (and the window closed) when it is not the one the options ask for.</summary>
    internal bool HandOver(int width, int height, string title)
    {
        if (_closed) return false;
        if (width != Width || height != Height || title != Title)
        {
            Dispose();
            return false;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        StartupTrace.Mark("host: window shown");
        _handedOver = true;
        return true;
    }

    /// <summary>Closes the window unseen unless the host has taken it.</summary>
    public void Dispose()
    {
        if (_handedOver || _closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }
}
