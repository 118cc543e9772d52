using Engine;
using ResourcePackages.Client;
using ResourcePackages.Format;

namespace Launcher;

/// <summary>
/// The engine's view of the game's scenes and templates in the resource package ("StartScene",
/// "createapp" and what the game loads after them). Every read goes through the package's checked
/// load, so a scene the engine builds is the one the signed manifest names.
/// </summary>
public sealed class PackageContentSource(ResourcePackage package) : IContentSource
{
    private readonly ResourcePackage _package = package;

    public string Label => $"package {_package.Name} {_package.ActiveVersion}";

    public byte[]? TryRead(string name, ContentKind kind)
    {
        var assetKind = kind switch
        {
            ContentKind.Scene => AssetKind.Scene,
            ContentKind.Template => AssetKind.ObjectTemplate,
            _ => (AssetKind?)null,
        };
        if (assetKind is null || !_package.IsValid) return null;
        if (_package.ActiveManifest?.FindAsset(name) is not { } entry || entry.Kind != assetKind) return null;
        using var lease = _package.LoadAsset(name, assetKind.Value);
        return lease.Source.Bytes;
    }

    /// <summary>Adds the package's content to the engine's once; the launcher calls it before the game's first scene loads.</summary>
    public static void AddTo(GameEngine engine, ResourcePackage package)
    {
        foreach (var source in engine.Content.Sources)
            if (source is PackageContentSource existing && existing._package == package) return;
        engine.Content.AddSource(new PackageContentSource(package));
    }
}
