using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// What the window shows now, as the draw list that painted it. A frame whose list paints the same
/// (same commands, same screen, same background) shows nothing new, so the host can present what it
/// already has instead of rasterising it all again: this is what keeps a still screen cheap, and
/// anything that moves (a tween, a particle, a changed text) changes the list and is painted.
/// </summary>
internal sealed class ShownFrame
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int _count = -1;
    private int _width, _height;
    private ColorRgba _background;

    public bool Matches(ReadOnlySpan<DrawCommand> visible, int width, int height, ColorRgba background)
    {
        if (_count != visible.Length || width != _width || height != _height || background != _background) return false;
        return visible.SequenceEqual(_commands.AsSpan(0, _count));
    }

    public void Remember(ReadOnlySpan<DrawCommand> visible, int width, int height, ColorRgba background)
    {
        if (_commands.Length < visible.Length) _commands = new DrawCommand[Math.Max(visible.Length, _commands.Length * 2)];
        // The old tail holds pictures the window no longer shows; let them go.
        if (_count > visible.Length) Array.Clear(_commands, visible.Length, _count - visible.Length);
        visible.CopyTo(_commands);
        _count = visible.Length;
        (_width, _height, _background) = (width, height, background);
    }

    /// <summary>
    /// The whole pixels outside which <paramref name="next"/> paints what is shown: round what the two
    /// lists do not share at their start and end (whatever differs between, as it was and as it is
    /// now). Null when nothing is shown or the screen or background changed.
    /// </summary>
    public PixelRect? Damage(ReadOnlySpan<DrawCommand> next, int width, int height, ColorRgba background)
    {
        if (_count < 0 || width != _width || height != _height || background != _background) return null;
        var shown = _commands.AsSpan(0, _count);
        int start = 0;
        while (start < shown.Length && start < next.Length && shown[start].Equals(next[start])) start++;
        int end = 0;
        while (end < shown.Length - start && end < next.Length - start && shown[^(end + 1)].Equals(next[^(end + 1)])) end++;
        var (x0, y0, x1, y1) = (float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        Grow(shown[start..(shown.Length - end)], ref x0, ref y0, ref x1, ref y1);
        Grow(next[start..(next.Length - end)], ref x0, ref y0, ref x1, ref y1);
        if (!(x0 < x1 && y0 < y1)) return null;
        // A pixel further out than one beyond the rectangles is touched by none of them.
        int left = Math.Clamp((int)MathF.Floor(x0) - 1, 0, width), top = Math.Clamp((int)MathF.Floor(y0) - 1, 0, height);
        int right = Math.Clamp((int)MathF.Ceiling(x1) + 1, 0, width), bottom = Math.Clamp((int)MathF.Ceiling(y1) + 1, 0, height);
        return right > left && bottom > top ? new PixelRect(left, top, right - left, bottom - top) : null;
    }

    private static void Grow(ReadOnlySpan<DrawCommand> commands, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        foreach (ref readonly var c in commands)
        {
            var b = UncoveredCommands.Bounds(c);
            (x0, y0, x1, y1) = (Math.Min(x0, b.X0), Math.Min(y0, b.Y0), Math.Max(x1, b.X1), Math.Max(y1, b.Y1));
        }
    }

    /// <summary>Whole window pixels, the origin at the top left.</summary>
    internal readonly record struct PixelRect(int X, int Y, int Width, int Height);

    /// <summary>Forgets it: the next frame is painted whatever it holds (after the window was hidden or resized).</summary>
    public void Forget() => _count = -1;
}
