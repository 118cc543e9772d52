using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

public sealed partial class ResourcePackage
{
    /// <summary>
    /// Loads an asset synchronously by location. Its bytes are checked against the manifest's
    /// SHA-256 as they are read; a cached bundle that fails the check is removed, so the next
    /// downloader fetches it again.
    /// </summary>
    public AssetLease LoadAsset(string location, AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(location);
        var manifest = _manifest ?? throw new AssetLoadException($"package \"{Name}\" has no active manifest; \"{location}\" cannot be loaded");
        var asset = manifest.FindAsset(location) ?? throw new AssetLoadException($"package \"{Name}\" {manifest.Version} has no asset at location \"{location}\"");
        if (asset.Kind != kind)
            throw new AssetLoadException($"asset \"{location}\" ({asset.Path}) is a {asset.Kind} asset, not a {kind} asset");
        if (!_located.Paths.TryGetValue(asset.Bundle, out var path))
            throw new AssetLoadException($"asset \"{location}\" lies in bundle {asset.Bundle}, which is not downloaded; run a downloader first");

        byte[] bytes = new byte[asset.Length];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            stream.Position = asset.Offset;
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Discard(asset.Bundle, path);
            throw new AssetLoadException($"asset \"{location}\" could not be read from {path}: {ex.Message}");
        }
        if (Convert.ToHexStringLower(SHA256.HashData(bytes)) != asset.Sha256)
        {
            Discard(asset.Bundle, path);
            throw new AssetLoadException($"asset \"{location}\" does not match its manifest (bundle {asset.Bundle} is damaged); the bundle must be downloaded again");
        }
        var source = new AssetBytes(location, asset.Path, kind, bytes);
        return new AssetLease(source, System.Decoders.Decode(source));
    }

    /// <summary>Forgets a bundle that failed a check; a cached copy is removed, a shipped one is only no longer used.</summary>
    private void Discard(string bundleName, string path)
    {
        _located.Paths.Remove(bundleName);
        System.Verifier.Forget(path);
        if (Cache is not null && path.StartsWith(Cache.BundlesFolder, StringComparison.Ordinal))
            AtomicFile.TryDelete(path);
    }
}
