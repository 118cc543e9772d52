namespace Engine;

/// <summary>The screen (or window) size in pixels and the safe area inside it.</summary>
public sealed class ScreenInfo
{
    private readonly GameEngine _engine;
    private SafeAreaInsets _insets;

    internal ScreenInfo(GameEngine engine, int width, int height, SafeAreaInsets insets)
    {
        _engine = engine;
        SetSize(width, height);
        Insets = insets;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    public SafeAreaInsets Insets
    {
        get => _insets;
        set
        {
            _engine.CheckThread("ScreenInfo.Insets");
            _insets = value;
        }
    }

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
        Width = width;
        Height = height;
    }
}
