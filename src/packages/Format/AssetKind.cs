namespace ResourcePackages.Format;

/// <summary>
/// What an asset is, decided by its file extension in the content folder. The package layer knows
/// only bytes; turning a template, scene or texture into an engine object is the job of a decoder
/// the engine glue registers.
/// </summary>
public enum AssetKind
{
    /// <summary>Any other file: raw bytes.</summary>
    Raw = 0,
    /// <summary>".bytes": a text asset, handed out as its raw bytes (assemblies ship this way).</summary>
    Text = 1,
    /// <summary>".template.json": an object template.</summary>
    ObjectTemplate = 2,
    /// <summary>".scene.json": a scene.</summary>
    Scene = 3,
    /// <summary>".png": a texture.</summary>
    Texture = 4,
}
