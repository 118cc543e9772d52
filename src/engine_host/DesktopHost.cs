using Engine;
using Engine.Text;
using Engine.Ui;
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>
/// A resizable window at a steady frame rate. Each frame: window size and mouse go to the engine,
/// the engine runs its frame (which fills the UI draw list), and the list is painted with Raylib.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly RaylibPainter _painter = new();
    private readonly List<long> _evicted = [];
    private bool _screenshotTaken;
    private bool _firstFrameShown;

    /// <summary>Logged once the first frame is in the window: from then on what the scene draws can be seen and clicked.</summary>
    public const string FirstFrameMessage = "first frame shown";

    public DesktopHost(HostOptions options, EngineOptions? engineOptions = null, string title = "Engine")
    {
        _options = options;
        // Without a display the window library fails deep inside and takes the process down.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException();
        var settings = options.ToEngineOptions(engineOptions);
        settings.Validate();
        // Opening the window holds this thread on the display; the text libraries load meanwhile.
        UiSystem.WarmUpText(FontLibrary.Shared);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(settings.ScreenWidth, settings.ScreenHeight, title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException();
        Raylib.SetTargetFPS(options.FramesPerSecond);
        // Escape is the Back key of the UI (the top-most modal decides), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Engine = new GameEngine(settings);
        Ui = UiSystem.For(Engine);
        Ui.MaxTextureSize = RaylibPainter.QueryMaxTextureSize();
        Ui.Texts.Evicted += image => _evicted.Add(image.Id);
    }

    public GameEngine Engine { get; }
    public UiSystem Ui { get; }
    public ColorRgba Background { get; set; } = ColorRgba.Black;

    /// <summary>Runs until the window is closed, the game quits, or --exit-after has passed. Returns the exit code.</summary>
    public int Run()
    {
        while (!Raylib.WindowShouldClose() && !Engine.App.QuitRequested)
        {
            RunFrame();
            if (_options.ExitAfter is { } limit && Engine.Time.UnscaledTimeSinceStart >= limit) break;
        }
        if (_options.ScreenshotPath is { } path && !_screenshotTaken)
        {
            // Ended before the requested moment (or asked for the end): the last frame is the best picture there is.
            if (double.IsFinite(_options.ScreenshotAt))
                Engine.Log.Warning($"the run ended before --screenshot-at {_options.ScreenshotAt}; taking the last frame");
            Raylib.BeginDrawing();
            _painter.Paint(Ui.DrawList);
            Capture(path);
            Raylib.EndDrawing();
            _screenshotTaken = true;
        }
        Engine.Log.Info("frame time: " + Engine.FrameStats.Summary());
        return 0;
    }

    public void RunFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Engine.Screen.Width || h != Engine.Screen.Height)) Engine.Screen.SetSize(w, h);
        var mouse = Raylib.GetMousePosition();
        Ui.DispatchPointer(mouse.X, mouse.Y, Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Back)) Ui.DispatchKey(UiKey.Back);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Ui.DispatchKey(UiKey.Confirm);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) Ui.DispatchShortcut((char)c);

        Engine.Loop.RunFrame();
        foreach (var id in _evicted) _painter.Forget(id);
        _evicted.Clear();

        Raylib.BeginDrawing();
        var bg = Background;
        Raylib.ClearBackground(new Color(bg.RByte, bg.GByte, bg.BByte, bg.AByte));
        _painter.Paint(Ui.DrawList);
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && Engine.Time.UnscaledTimeSinceStart >= _options.ScreenshotAt)
        {
            Capture(path);
            _screenshotTaken = true;
        }
        if (_options.FramesFolder is { } folder)
            Capture(Path.Combine(folder, $"frame-{Engine.Time.FrameCount:D5}.png"), quiet: true);
        Raylib.EndDrawing();
        if (!_firstFrameShown)
        {
            // Tools that drive the window (the window test's clicks) wait for this line: before it, nothing can be hit.
            _firstFrameShown = true;
            // The engine's clock starts at the first frame, so the time is the process's own.
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Engine.Log.Info($"{FirstFrameMessage} {sinceStart.TotalSeconds:0.00} s after the process started ({Ui.DrawList.Count} draw commands)");
        }
    }

    /// <summary>Writes what the window shows now (the frame being drawn) as a PNG.</summary>
    public void Capture(string path, bool quiet = false)
    {
        // Draw calls are batched until the end of the frame; flush them so the read sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // The back buffer has no meaningful alpha; the picture is what the player sees, opaque.
            var opaque = pixels.ToArray();
            for (int i = 3; i < opaque.Length; i += 4) opaque[i] = 255;
            ScreenshotWriter.WritePng(opaque, image.Width, image.Height, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (!quiet) Engine.Log.Info($"screenshot written to {path}");
    }

    public void Dispose()
    {
        _painter.Dispose();
        Engine.Dispose();
        Raylib.CloseWindow();
    }
}
