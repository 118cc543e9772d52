namespace Engine.Ui;

/// <summary>
/// The frame's paint commands in draw order, and the pointer targets in the same order (the last
/// one is the topmost). Rebuilt every frame into the same arrays, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private HitTarget[] _targets = new HitTarget[32];

    public int Count { get; private set; }
    public int TargetCount { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);
    internal ReadOnlySpan<HitTarget> Targets => _targets.AsSpan(0, TargetCount);

    public void Clear()
    {
        // Drop references to text and texture pixels that the next frame may no longer draw.
        Array.Clear(_commands, 0, Count);
        Array.Clear(_targets, 0, TargetCount);
        Count = 0;
        TargetCount = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        _commands[Count++] = command;
    }

    internal void AddTarget(UiRect rect, PushButton button)
    {
        if (TargetCount == _targets.Length) Array.Resize(ref _targets, TargetCount * 2);
        _targets[TargetCount++] = new HitTarget(rect, button);
    }

    internal readonly record struct HitTarget(UiRect Rect, PushButton Button);
}
