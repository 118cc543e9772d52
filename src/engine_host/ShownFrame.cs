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

    /// <summary>Forgets it: the next frame is painted whatever it holds (after the window was hidden or resized).</summary>
    public void Forget() => _count = -1;
}
