using Engine;
using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// The one entry a program built on the engine needs: parses the host flags, opens the window (or
/// runs headless), lets the program build its scene and runs the frame loop.
/// </summary>
public static class GameHost
{
    /// <param name="args">The command line; flags that are not the host's are passed on in <see cref="HostOptions.Rest"/>.</param>
    /// <param name="build">Builds the first scene; called on the engine's thread before the first frame.</param>
    /// <param name="engineOptions">The program's own engine settings; the flags override size, safe area and reachability.</param>
    /// <returns>The process exit code: 0 after a normal end, 1 when no window can be opened, 2 for a bad command line.</returns>
    public static int Run(string[] args, Action<GameEngine, HostOptions> build, EngineOptions? engineOptions = null,
        string title = "Engine", ColorRgba? background = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.Headless)
        {
            using var run = new PacedHeadlessRun(options, engineOptions);
            if (background is { } bg) run.Background = bg;
            UiSystem.For(run.Engine);
            build(run.Engine, options);
            return run.Run();
        }
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, engineOptions, title);
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using var _ = host;
        if (background is { } b) host.Background = b;
        build(host.Engine, options);
        return host.Run();
    }
}
