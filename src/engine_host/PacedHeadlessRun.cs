using Engine;
using System.Diagnostics;
using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// The --headless run of a program: the same frame loop on fixed 1/fps steps, paced to the wall
/// clock so that network and disk work keep their real speed relative to frame time. Screenshots
/// paint the frame's draw list into an offscreen Skia surface, so no display is needed.
/// </summary>
public sealed class PacedHeadlessRun : IDisposable
{
    private readonly HostOptions _options;

    public PacedHeadlessRun(HostOptions options, EngineOptions? engineOptions = null)
    {
        _options = options;
        Host = new HeadlessHost(options.ToEngineOptions(engineOptions), 1.0 / options.FramesPerSecond);
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public ColorRgba Background { get; set; } = ColorRgba.Black;

    /// <summary>Runs until the game quits or --exit-after has passed. Returns the exit code.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double step = 1.0 / _options.FramesPerSecond;
        long frame = 0;
        bool screenshotTaken = false;
        while (!Engine.App.QuitRequested)
        {
            Host.Step();
            frame++;
            double now = Engine.Time.UnscaledTimeSinceStart;
            if (_options.ScreenshotPath is { } path && !screenshotTaken && now >= _options.ScreenshotAt)
            {
                Host.Screenshot(path, Background);
                Engine.Log.Info($"screenshot written to {path}");
                screenshotTaken = true;
            }
            if (_options.ExitAfter is { } limit && now >= limit) break;
            double ahead = frame * step - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        if (_options.ScreenshotPath is { } last && !screenshotTaken)
        {
            if (double.IsFinite(_options.ScreenshotAt))
                Engine.Log.Warning($"the run ended before --screenshot-at {_options.ScreenshotAt}; taking the last frame");
            Host.Screenshot(last, Background);
            Engine.Log.Info($"screenshot written to {last}");
        }
        Engine.Log.Info("frame time: " + Engine.FrameStats.Summary());
        return 0;
    }

    public void Dispose() => Host.Dispose();
}
