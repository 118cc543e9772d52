namespace Engine;

/// <summary>The screen (or window) size in pixels and the safe area inside it.</summary>
public sealed class ScreenInfo
{
    private readonly GameEngine _engine;
    private SafeAreaInsets _insets;
    private bool _changed;

    internal ScreenInfo(GameEngine engine, int width, int height, SafeAreaInsets insets)
    {
        _engine = engine;
        SetSize(width, height);
        _insets = insets;
        _changed = false;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Pixels that notches and rounded corners take from each edge (hosts and tests set them).</summary>
    public SafeAreaInsets Insets
    {
        get => _insets;
        set
        {
            _engine.CheckThread("ScreenInfo.Insets");
            if (value.Left < 0 || value.Top < 0 || value.Right < 0 || value.Bottom < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Safe-area insets are non-negative pixels.");
            if (value == _insets) return;
            _insets = value;
            _changed = true;
        }
    }

    /// <summary>
    /// Raised at the start of the frame after the size or the insets changed (a window resize, a
    /// rotation, a new safe area), once however many changes came in between, on the main thread.
    /// </summary>
    public event Action<ScreenInfo>? Changed;

    /// <summary>The part of the screen free of notches and rounded corners, with the origin at the bottom left.</summary>
    public PixelRect SafeArea
    {
        get
        {
            var i = Insets;
            float w = Math.Max(0, Width - i.Left - i.Right);
            float h = Math.Max(0, Height - i.Top - i.Bottom);
            return new PixelRect(i.Left, i.Bottom, w, h);
        }
    }

    /// <summary>Hosts call this when the window changes size.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels is not possible.");
        _engine.CheckThread("ScreenInfo.SetSize");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        _changed = true;
    }

    /// <summary>Tells the listeners of a change since the last frame; a failing listener is logged, the others still run.</summary>
    internal void DeliverChange(EngineLog log)
    {
        if (!_changed) return;
        _changed = false;
        if (Changed is not { } handlers) return;
        foreach (Action<ScreenInfo> handler in handlers.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception ex) { log.Exception(ex, "screen change"); }
        }
    }
}
