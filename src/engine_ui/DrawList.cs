namespace Engine.Ui;

/// <summary>
/// The frame's paint commands in draw order, and the pointer targets in the same order (the last
/// one is the topmost). Rebuilt every frame into the same arrays, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private HitTarget[] _targets = new HitTarget[32];

    private float _width = float.PositiveInfinity, _height = float.PositiveInfinity;
    private int _firstVisible;

    public int Count { get; private set; }
    public int TargetCount { get; private set; }

    /// <summary>Every command of the frame, in draw order.</summary>
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>
    /// What painters paint: the commands from the last opaque fill that covers the whole screen on
    /// (a page's background hides all below it, so painting that is wasted fill). Commands outside
    /// the screen are still in it; <see cref="IsOnScreen"/> tells them apart.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Visible => _commands.AsSpan(_firstVisible, Count - _firstVisible);

    internal ReadOnlySpan<HitTarget> Targets => _targets.AsSpan(0, TargetCount);

    public void Clear()
    {
        // Drop references to text and texture pixels that the next frame may no longer draw.
        Array.Clear(_commands, 0, Count);
        Array.Clear(_targets, 0, TargetCount);
        Count = 0;
        TargetCount = 0;
        _firstVisible = 0;
    }

    /// <summary>Starts a frame for a screen of this size (window pixels).</summary>
    public void Clear(float screenWidth, float screenHeight)
    {
        Clear();
        _width = screenWidth;
        _height = screenHeight;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        if (command.Kind == DrawKind.Fill && command.Color.A >= 1 && command.X <= 0 && command.Y <= 0
            && command.X + command.Width >= _width && command.Y + command.Height >= _height)
            _firstVisible = Count;
        _commands[Count++] = command;
    }

    /// <summary>Whether any of the command's pixels fall on the screen.</summary>
    public bool IsOnScreen(in DrawCommand c) => c.Kind == DrawKind.Disc
        ? c.X + c.Width > 0 && c.Y + c.Width > 0 && c.X - c.Width < _width && c.Y - c.Width < _height
        : c.X + c.Width > 0 && c.Y + c.Height > 0 && c.X < _width && c.Y < _height;

    internal void AddTarget(UiRect rect, PushButton button)
    {
        if (TargetCount == _targets.Length) Array.Resize(ref _targets, TargetCount * 2);
        _targets[TargetCount++] = new HitTarget(rect, button);
    }

    internal readonly record struct HitTarget(UiRect Rect, PushButton Button);
}
