using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// The one entry a program built on the engine needs: parses the host flags, opens the window (or
/// runs headless), lets the program build its scene and runs the frame loop.
/// </summary>
public static class GameHost
{
    /// <param name="args">The command line: host flags, then after "--" the program's own arguments (<see cref="HostOptions.Rest"/>).</param>
    /// <param name="build">Builds the first scene; called on the engine's thread before the first frame.</param>
    /// <param name="engineOptions">The program's own engine settings; a given flag overrides size, safe area or reachability.</param>
    /// <returns>The process exit code: 0 after a normal end (or --help), 1 when no window can be opened, 2 for a bad command line.</returns>
    public static int Run(string[] args, Action<GameEngine, HostOptions> build, EngineOptions? engineOptions = null,
        string title = "Engine", ColorRgba? background = null)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (Exception ex) when (ex is HostOptionsException or ArgumentException)
        {
            return Refuse(ex);
        }
        return Run(options, build, engineOptions, title, background);
    }

    /// <summary>
    /// <see cref="Run(string[], Action{GameEngine, HostOptions}, EngineOptions?, string, ColorRgba?)"/> for a
    /// program that has read the host flags itself, beside options of its own, so they are parsed once.
    /// </summary>
    /// <param name="options">The host flags, as <see cref="HostOptions.Parse"/> gave them.</param>
    /// <param name="build">Builds the first scene; called on the engine's thread before the first frame.</param>
    /// <param name="engineOptions">The program's own engine settings; a given flag overrides size, safe area or reachability.</param>
    /// <param name="title">The window's title.</param>
    /// <param name="background">What the frame shows where the scene draws nothing.</param>
    /// <returns>The process exit code: 0 after a normal end (or --help), 1 when no window can be opened, 2 for flags that cannot run together.</returns>
    public static int Run(HostOptions options, Action<GameEngine, HostOptions> build, EngineOptions? engineOptions = null,
        string title = "Engine", ColorRgba? background = null) =>
        Run(options, Task.FromResult(true), (engine, given, _) => build(engine, given), engineOptions, title, background);

    /// <summary>
    /// <see cref="Run(HostOptions, Action{GameEngine, HostOptions}, EngineOptions?, string, ColorRgba?)"/> for a
    /// program whose first scene needs work it has started on another thread. Opening the window holds
    /// the main thread on the display, so that work goes on meanwhile; the host waits for whatever is
    /// left of it once the window is open and hands its result to the build. Its failure ends the run
    /// before the first frame, thrown from here.
    /// </summary>
    /// <param name="options">The host flags, as <see cref="HostOptions.Parse"/> gave them.</param>
    /// <param name="ready">The work begun beside the window's opening.</param>
    /// <param name="build">Builds the first scene from the result of <paramref name="ready"/>; called on the engine's thread before the first frame.</param>
    /// <param name="engineOptions">The program's own engine settings; a given flag overrides size, safe area or reachability.</param>
    /// <param name="title">The window's title.</param>
    /// <param name="background">What the frame shows where the scene draws nothing.</param>
    /// <param name="early">The window opened hidden while the options were read (<see cref="EarlyWindow.Open"/>): shown once they pass, closed unseen when the run ends before a window or needs another.</param>
    /// <returns>The process exit code: 0 after a normal end (or --help), 1 when no window can be opened, 2 for flags that cannot run together.</returns>
    public static int Run<TReady>(HostOptions options, Task<TReady> ready, Action<GameEngine, HostOptions, TReady> build,
        EngineOptions? engineOptions = null, string title = "Engine", ColorRgba? background = null, EarlyWindow? early = null)
    {
        using var unseen = early;
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(ready);
        try
        {
            options.Validate();
            options.ToEngineOptions(engineOptions).Validate();
        }
        catch (Exception ex) when (ex is HostOptionsException or ArgumentException)
        {
            return Refuse(ex);
        }
        if (options.HelpRequested)
        {
            Console.Out.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Headless)
        {
            early?.Dispose();
            using var run = new PacedHeadlessRun(options, engineOptions);
            using var stop = QuitOnTermination(run.Engine);
            if (background is { } bg) run.Background = bg;
            UiSystem.For(run.Engine);
            build(run.Engine, options, ready.GetAwaiter().GetResult());
            return run.Run();
        }
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, engineOptions, title, early);
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        using var _ = host;
        using var stopWindow = QuitOnTermination(host.Engine);
        if (background is { } b) host.Background = b;
        build(host.Engine, options, ready.GetAwaiter().GetResult());
        return host.Run();
    }

    private static int Refuse(Exception ex)
    {
        Console.Error.WriteLine(HostOptionsException.Line(ex.Message));
        return 2;
    }

    /// <summary>
    /// SIGTERM and Ctrl+C end the run as the window's close button does: after the current frame,
    /// with the last-frame screenshot and every dispose, instead of killing the process mid-write.
    /// A frame that does not end cannot get there, so then the process ends without it (<see cref="EndIfStuck"/>).
    /// </summary>
    private static IDisposable QuitOnTermination(GameEngine engine)
    {
        var queue = engine.Queue;
        var runEnded = new ManualResetEventSlim();
        int signals = 0;
        void Quit(PosixSignalContext context)
        {
            // A second signal is not held back: a run that does not come to its end can still be stopped.
            if (Interlocked.Increment(ref signals) > 1) return;
            context.Cancel = true;
            queue.Post(() => engine.App.Quit());
            var signal = context.Signal;
            new Thread(() => EndIfStuck(engine, signal, runEnded)) { IsBackground = true, Name = "end if stuck" }.Start();
        }
        var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        return new Registrations(term, interrupt, new Ended(runEnded));
    }

    /// <summary>How long a frame in progress may still run after SIGTERM or SIGINT before the process ends without it.</summary>
    public static readonly TimeSpan SignalGrace = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The quit waits for the main thread; a main thread stuck in a frame (an endless loop in a hook)
    /// never comes. Once the frame in progress has run <see cref="SignalGrace"/> past the signal, this
    /// says where it is stuck, closes the log so nothing written is lost, and exits as the signal would.
    /// </summary>
    private static void EndIfStuck(GameEngine engine, PosixSignal signal, ManualResetEventSlim runEnded)
    {
        var sinceSignal = System.Diagnostics.Stopwatch.StartNew();
        while (!runEnded.Wait(50))
        {
            var frame = engine.Watchdog.CurrentFrameTime;
            if (sinceSignal.Elapsed < SignalGrace || frame < SignalGrace) continue;
            var name = signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
            var seconds = frame.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
            engine.Log.Warning($"{name}: the frame in progress has not ended after {seconds} s ({engine.Watchdog.DescribeRunning()}); ending the process without it");
            engine.Log.Dispose();
            Environment.Exit(signal == PosixSignal.SIGINT ? 128 + 2 : 128 + 15);
        }
    }

    private sealed class Ended(ManualResetEventSlim runEnded) : IDisposable
    {
        public void Dispose() => runEnded.Set();
    }

    private sealed class Registrations(params IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items) item.Dispose();
        }
    }
}
