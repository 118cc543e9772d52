namespace Engine.Tests;

/// <summary>Writes every hook it receives, tagged with its object's name, into a shared journal.</summary>
public class RecordingComponent : Component
{
    public static readonly List<string> Journal = new();
    [ThreadStatic] public static List<string>? Local;

    public string Tag = "";

    private void Note(string hook) => (Local ?? Journal).Add($"{(Tag.Length > 0 ? Tag : Name)}.{hook}");

    protected internal override void Created() => Note("created");
    protected internal override void Activated() => Note("activated");
    protected internal override void FirstFrame() => Note("first");
    protected internal override void Tick() => Note("tick");
    protected internal override void LateTick() => Note("late");
    protected internal override void Deactivated() => Note("deactivated");
    protected internal override void Destroyed() => Note("destroyed");
}
