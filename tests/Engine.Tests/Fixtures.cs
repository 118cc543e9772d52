using System.Numerics;

namespace Engine.Tests;

public enum Mode { Editor, Offline, Host }

public abstract class ItemBase : Component
{
    public float Rate = 1;
    public List<ItemBase> Dependencies = new();
}

public sealed class CheckItem : ItemBase { }

public sealed class DownloadItem : ItemBase
{
    [Configured] private string _label = "";
    private int _notConfigured = 7;

    public string Label => _label;
    public int NotConfigured => _notConfigured;
}

public sealed class Settings
{
    public int Retries;
    public string Host = "";
}

public sealed class Controller : Component
{
    public ItemBase[] Items = Array.Empty<ItemBase>();
    public Mode Mode = Mode.Host;
    public ColorRgba Tint;
    public Vector2 Offset;
    public Vector3 Position;
    public SceneObject? Panel;
    public CheckItem? ByObject;
    public bool Flag;
    public long Big;
    public double Ratio;
    public string? Note = "unset";
    public Settings Settings = new();
    public Mode? Optional;
    public IReadOnlyList<ItemBase>? ReadOnlyItems;
}

/// <summary>A component that runs whatever a test hands it.</summary>
public sealed class Probe : Component
{
    public Action? OnTick;
    public Action? OnLateTick;
    public Action? OnCreated;

    protected override void Created() => OnCreated?.Invoke();
    protected override void Tick() => OnTick?.Invoke();
    protected override void LateTick() => OnLateTick?.Invoke();
}

/// <summary>An operation a test finishes by hand.</summary>
public sealed class ManualOperation : Operations.IOperation
{
    public bool IsDone { get; set; }
    public string Error { get; set; } = "";
}

public static class Json
{
    public static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>Lets tests write JSON with single quotes.</summary>
    public static byte[] Q(string text) => Bytes(text.Replace('\'', '"'));
}

/// <summary>Marks its object to survive scene loads when created.</summary>
public sealed class KeepsItself : Component
{
    protected override void Created() => SceneObject.KeepAcrossScenes();
}

/// <summary>Scene and template files held in memory, keyed "Scene:name" / "Template:name", written with single quotes.</summary>
internal sealed class MemorySource(Dictionary<string, string> files) : IContentSource
{
    public string Label => "memory";

    public byte[]? TryRead(string name, ContentKind kind)
        => files.TryGetValue($"{kind}:{name}", out var text) ? Json.Q(text) : null;
}
