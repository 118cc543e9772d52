namespace Engine;

public enum ContentKind
{
    Scene,
    Template,

    /// <summary>An image (PNG or JPEG); its name carries the file's extension, e.g. "frame.png".</summary>
    Texture,
}

/// <summary>
/// Supplies scene, template and texture files that do not ship with the application (the package layer's glue
/// implements it). Given a checked name, it returns the file's bytes, or null when it has no such file.
/// </summary>
public interface IContentSource
{
    /// <summary>A short label for error messages, e.g. "package DefaultPackage".</summary>
    string Label { get; }

    byte[]? TryRead(string name, ContentKind kind);
}
