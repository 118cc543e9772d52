using Engine;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace Launcher;

/// <summary>
/// The engine's view of the game's own content in the resource package: scenes ("StartScene"),
/// templates ("createapp") and textures ("castle.png", wherever the package keeps it), every kind
/// the engine loads by name. Every read goes through the package's checked load, so what the engine
/// builds or draws is what the signed manifest names.
/// </summary>
public sealed class PackageContentSource(ResourcePackage package) : IContentSource
{
    private readonly ResourcePackage _package = package;

    public string Label => $"package {_package.Name} {_package.ActiveVersion}";

    public byte[]? TryRead(string name, ContentKind kind)
    {
        ContentLibrary.CheckName(name);
        if (!_package.IsValid || _package.ActiveManifest?.FindAsset(name) is not { } entry || !Answers(entry.Kind, name, kind)) return null;
        try
        {
            using var lease = _package.LoadAsset(name, entry.Kind);
            return lease.Source.Bytes;
        }
        catch (AssetLoadException ex)
        {
            // The engine reports content it cannot have as bad content (logged, the scene kept), never as a crash.
            throw new SceneDataException($"{entry.Path} ({Label})", "", ex.Message);
        }
    }

    /// <summary>
    /// Whether a package asset is content of that kind. The package builder names PNG files textures
    /// and any other file raw, so a JPEG picture arrives as a raw asset with its own extension.
    /// </summary>
    private static bool Answers(AssetKind asset, string name, ContentKind kind) => kind switch
    {
        ContentKind.Scene => asset == AssetKind.Scene,
        ContentKind.Template => asset == AssetKind.ObjectTemplate,
        ContentKind.Texture => asset == AssetKind.Texture
            || (asset == AssetKind.Raw && (name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "a content kind the package does not map yet"),
    };

    /// <summary>Adds the package's content to the engine's once; the launcher calls it before the game's first scene or template loads.</summary>
    public static void AddTo(GameEngine engine, ResourcePackage package)
    {
        foreach (var source in engine.Content.Sources)
            if (source is PackageContentSource existing && existing._package == package) return;
        engine.Content.AddSource(new PackageContentSource(package));
    }
}
