namespace Engine.TestPlugin;

/// <summary>Only reachable through the type registry once its assembly has been loaded and added.</summary>
public sealed class PluginComponent : Component
{
    public string Greeting = "";
    public int CreatedCount;
    public PluginComponent? Peer;

    protected override void Created() => CreatedCount++;
}
