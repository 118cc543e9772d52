using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Editor simulation and offline mode: a publish-style folder on this device (the editor build, or
/// the package shipped with the application) is the only source; nothing is downloaded.
/// </summary>
internal sealed class FolderSource(LocalPackageFolder folder, KeyRole keys, BundleVerifier verifier) : PackageSource
{
    public override PackageManifest? Open() => folder.ReadManifest(folder.ReadVersion(), keys).Manifest;

    public override Task<string> ReadVersionAsync(VersionQuery query) => Task.FromResult(folder.ReadVersion());

    public override Task<PackageManifest> ReadManifestAsync(string version, PackageManifest? active, int timeoutSeconds) =>
        Task.FromResult(folder.ReadManifest(version, keys).Manifest);

    public override BundleLocations Locate(PackageManifest manifest)
    {
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.Bundles)
        {
            string path = folder.BundlePath(bundle.Name);
            if (verifier.IsIntact(path, bundle))
                paths[bundle.Name] = path;
        }
        return new BundleLocations(paths, []);
    }
}
