using Engine;
using Engine.Text;
using Engine.Ui;
using Operations;
using Raylib_cs;
using System.Diagnostics;
using System.Numerics;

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
    private readonly ShownFrame _shown = new();
    private readonly UncoveredCommands _uncovered = new();
    private readonly PacedFrameClock _clock = new();
    private RenderTexture2D _still;
    private bool _stillKept, _noStillTarget;
    private long _frameStart, _lastPresent, _drawnFrames, _stillFrames, _patchedFrames;

    /// <summary>A change over more than this share (1/n) of the window is drawn whole: a clipped repaint and a copy would cost more.</summary>
    private const int PatchAtMost = 4;

    /// <summary>While hidden or minimised the window is presented this often (the engine's frames keep their rate).</summary>
    private const double HiddenPresentSeconds = 0.25;

    /// <summary>The start-up trace follows this many frames one by one.</summary>
    private const int TracedFrames = 60;

    /// <summary>Logged when the run ends, with how many frames were drawn and how many presented what was already shown.</summary>
    public const string PaintedMessage = "frames drawn";

    /// <summary>Logged once the first frame is in the window: from then on what the scene draws can be seen and clicked.</summary>
    public const string FirstFrameMessage = "first frame shown";

    /// <param name="options">The host flags.</param>
    /// <param name="engineOptions">The program's own engine settings; a given flag overrides size, safe area or reachability.</param>
    /// <param name="title">The window's title.</param>
    /// <param name="early">The window the program opened hidden before its options were read; shown here when it is the one they ask for, else closed unseen and another opened.</param>
    public DesktopHost(HostOptions options, EngineOptions? engineOptions = null, string title = "Engine", EarlyWindow? early = null)
    {
        _options = options;
        // Without a display the window library fails deep inside and takes the process down.
        if (early is null && !DisplayPresent()) throw new NoDisplayException();
        var settings = options.ToEngineOptions(engineOptions);
        settings.Validate();
        if (early?.HandOver(settings.ScreenWidth, settings.ScreenHeight, title) != true
            && !OpenWindow(settings.ScreenWidth, settings.ScreenHeight, title, hidden: false))
            throw new NoDisplayException();
        Raylib.SetTargetFPS(options.FramesPerSecond);
        // Escape is the Back key of the UI (the top-most modal decides), not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Engine = new GameEngine(settings.Clock is null ? settings with { Clock = _clock } : settings);
        Ui = UiSystem.For(Engine);
        Ui.MaxTextureSize = RaylibPainter.QueryMaxTextureSize();
        Ui.Texts.Evicted += image => _evicted.Add(image.Id);
        StartupTrace.Mark("host: engine and UI made");
    }

    internal static bool DisplayPresent() => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the one window of the process; false when the display would not give one.</summary>
    internal static bool OpenWindow(int width, int height, string title, bool hidden)
    {
        // Opening the window holds this thread on the display; the text libraries load meanwhile, and
        // the frame code that needs no window is compiled.
        UiSystem.WarmUpText(FontLibrary.Shared);
        FrameCodeWarmup.Start();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(hidden ? flags | ConfigFlags.HiddenWindow : flags);
        StartupTrace.Mark(hidden ? "host: opening the window hidden" : "host: opening the window");
        Raylib.InitWindow(width, height, title);
        StartupTrace.Mark("host: window open");
        return Raylib.IsWindowReady();
    }

    public GameEngine Engine { get; }
    public UiSystem Ui { get; }
    public ColorRgba Background { get; set; } = ColorRgba.Black;

    /// <summary>Frames rasterised from the draw list, and frames that presented the kept picture because nothing changed.</summary>
    public (long Drawn, long Still) PaintedFrames => (_drawnFrames, _stillFrames);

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
            ClearAndPaint(_uncovered.Of(Ui.DrawList));
            Capture(path);
            Raylib.EndDrawing();
            _screenshotTaken = true;
        }
        Engine.Log.Info("frame time: " + Engine.FrameStats.Summary());
        Engine.Log.Info($"{PaintedMessage} {PaintedFrames.Drawn}, presented unchanged {PaintedFrames.Still}, partly repainted {_patchedFrames}");
        return 0;
    }

    public void RunFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != Engine.Screen.Width || h != Engine.Screen.Height)) Engine.Screen.SetSize(w, h);
        var mouse = Raylib.GetMousePosition();
        Ui.DispatchPointer(mouse.X, mouse.Y, Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Back)) Ui.DispatchKey(UiKey.Back);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Ui.DispatchKey(UiKey.Confirm);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) Ui.DispatchShortcut((char)c);

        Engine.Loop.RunFrame();
        if (StartupTrace.Enabled && Engine.Time.FrameCount <= TracedFrames) StartupTrace.Mark(FormattableString.Invariant($"host: frame {Engine.Time.FrameCount} run at {Engine.Time.UnscaledTimeSinceStart:0.000000} s ({Ui.DrawList.Count} draw commands)"));
        foreach (var id in _evicted)
        {
            _painter.Forget(id);
            _uncovered.Forget(id);
        }
        _evicted.Clear();

        if (Hidden())
        {
            // Nobody sees the window: the engine keeps its pace (tasks, waits, the download's steps),
            // the window is presented only now and then, so the taskbar's picture stays current.
            long now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(_lastPresent, now).TotalSeconds < HiddenPresentSeconds)
            {
                WaitOutFrame();
                _clock.FrameEnded(presented: false);
                return;
            }
        }
        Present();
        _clock.FrameEnded(presented: true);
        if (StartupTrace.Enabled && Engine.Time.FrameCount <= TracedFrames) StartupTrace.Mark($"host: frame {Engine.Time.FrameCount} presented");
        if (!_firstFrameShown)
        {
            // Tools that drive the window (the window test's clicks) wait for this line: before it, nothing can be hit.
            _firstFrameShown = true;
            // The engine's clock starts at the first frame, so the time is the process's own.
            var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Engine.Log.Info($"{FirstFrameMessage} {sinceStart.TotalSeconds:0.00} s after the process started ({Ui.DrawList.Count} draw commands)");
        }
    }

    /// <summary>
    /// Shows the engine's frame. A frame that paints what the window already shows is not drawn again:
    /// the picture kept from the first such frame is presented, one full-window copy in place of the
    /// whole frame's rasterising. A frame that changes only a small part of it (a spark, a moving bar)
    /// has that part of the kept picture painted again, and is presented the same way.
    /// </summary>
    private void Present()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var list = Ui.DrawList;
        // What later opaque commands paint over is gone before the comparison: sparks moving under a
        // prompt's box leave the frame still.
        var commands = _uncovered.Of(list);
        bool kept = false;
        if (!_noStillTarget)
        {
            if (_shown.Matches(commands, w, h, Background))
            {
                kept = _stillKept || KeepStill(commands, w, h);
                if (kept) _stillFrames++;
            }
            else if (_shown.Damage(commands, w, h, Background) is { } damage && damage.Width * damage.Height <= w * h / PatchAtMost)
            {
                kept = _stillKept ? Patch(commands, damage) : KeepStill(commands, w, h);
                if (kept)
                {
                    _patchedFrames++;
                    _shown.Remember(commands, w, h, Background);
                }
            }
        }
        Raylib.BeginDrawing();
        if (kept)
        {
            // A straight copy: blending the kept picture over what the back buffer holds would change its colours.
            Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
            Raylib.BeginBlendMode(BlendMode.Custom);
            var picture = _still.Texture;
            // Render textures are stored bottom up.
            Raylib.DrawTextureRec(picture, new Rectangle(0, 0, picture.Width, -picture.Height), Vector2.Zero, Color.White);
            Raylib.EndBlendMode();
        }
        else
        {
            _drawnFrames++;
            ClearAndPaint(commands);
            _shown.Remember(commands, w, h, Background);
            _stillKept = false;
        }
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && Engine.Time.UnscaledTimeSinceStart >= _options.ScreenshotAt)
        {
            Capture(path);
            _screenshotTaken = true;
        }
        if (_options.FramesFolder is { } folder)
            Capture(Path.Combine(folder, $"frame-{Engine.Time.FrameCount:D5}.png"), quiet: true);
        Raylib.EndDrawing();
        _lastPresent = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Paints the changed part of the kept picture again, clipped to it: inside, the pixels come out as
    /// a whole repaint gives them (the same commands in the same order over the cleared background);
    /// outside, nothing that paints there changed.
    /// </summary>
    private bool Patch(ReadOnlySpan<DrawCommand> commands, ShownFrame.PixelRect damage)
    {
        Raylib.BeginTextureMode(_still);
        Raylib.BeginScissorMode(damage.X, damage.Y, damage.Width, damage.Height);
        ClearAndPaint(commands);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        return true;
    }

    private bool KeepStill(ReadOnlySpan<DrawCommand> commands, int w, int h)
    {
        if (_still.Texture.Width != w || _still.Texture.Height != h)
        {
            UnloadStill();
            if (LoadColourTarget(w, h) is not { } target)
            {
                // Without a target to keep it in, every frame is drawn, as it always was.
                _noStillTarget = true;
                Engine.Log.Warning($"the graphics driver cannot render into a {w}x{h} texture; a still screen is drawn again every frame");
                return false;
            }
            _still = target;
        }
        Raylib.BeginTextureMode(_still);
        ClearAndPaint(commands);
        Raylib.EndTextureMode();
        _stillKept = true;
        return true;
    }

    /// <summary>
    /// A render target with a colour texture only: the UI is painted in order without depth testing,
    /// and the depth buffer the window library's own targets carry would cost another 4 bytes a pixel.
    /// </summary>
    private static RenderTexture2D? LoadColourTarget(int w, int h)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(framebuffer);
            return null;
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void UnloadStill()
    {
        if (_still.Id == 0) return;
        Rlgl.UnloadTexture(_still.Texture.Id);
        Rlgl.UnloadFramebuffer(_still.Id);
        _still = default;
    }

    private void ClearAndPaint(ReadOnlySpan<DrawCommand> commands)
    {
        var bg = Background;
        Raylib.ClearBackground(new Color(bg.RByte, bg.GByte, bg.BByte, bg.AByte));
        _painter.Paint(commands);
    }

    /// <summary>
    /// Minimised or hidden. The window library would hold the whole loop in its event wait then, so the
    /// engine's tasks and the download's steps would stop; the host asks it to run on and paces itself.
    /// </summary>
    private bool Hidden()
    {
        bool hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        // What the window showed may be gone when it comes back; paint it afresh then.
        if (hidden) _shown.Forget();
        return hidden;
    }

    /// <summary>Input is still read (closing the window must work) and the frame lasts its length, by sleeping.</summary>
    private void WaitOutFrame()
    {
        Raylib.PollInputEvents();
        var left = TimeSpan.FromSeconds(1.0 / _options.FramesPerSecond) - Stopwatch.GetElapsedTime(_frameStart);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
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
        UnloadStill();
        Engine.Dispose();
        Raylib.CloseWindow();
    }
}
