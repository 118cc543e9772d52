/*
 * Turns lifecycle hooks into strings such as "First.created", which tests compare in order; they
 * go to the current thread's list if one is set, else to the static journal.
 */
namespace Engine.Tests;

/// <summary>Writes every hook it receives, tagged with its object's name, into a shared journal.</summary>
public class RecordingComponent : Component
{
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set it on the thread that runs the hooks; other threads see null.
    /// </summary>
    [ThreadStatic] public static List<string>? Local;

    public string Tag = "";

    private void Note(string hook) => (Local ?? Journal).Add($"{(Tag.Length > 0 ? Tag : Name)}.{hook}");

    protected override void Created() => Note("created");
    protected override void Activated() => Note("activated");
    protected override void FirstFrame() => Note("first");
    protected override void Tick() => Note("tick");
    protected override void LateTick() => Note("late");
    protected override void Deactivated() => Note("deactivated");
    protected override void Destroyed() => Note("destroyed");
}
