using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// The download cache of one package:
/// <code>
/// {root}/{package}/active.manifest          the manifest now in use, as signed, written atomically
/// {root}/{package}/bundles/{sha}.bundle      verified bundles only
/// {root}/{package}/bundles/{sha}.bundle.part a download in progress, resumed on the next attempt
/// {root}/{package}/bundles/{sha}.bundle.etag the validator the partial bytes came with
/// </code>
/// Every path is built from a checked bundle name, so nothing read from a manifest reaches outside.
/// </summary>
internal sealed class PackageCache
{
    public const string ActiveManifestName = "active.manifest";
    public const string PartSuffix = ".part";
    public const string ValidatorSuffix = ".etag";

    public PackageCache(string root, string package)
    {
        Folder = Path.Combine(Path.GetFullPath(root), PackageNames.RequireSimpleName(package, "package name"));
        BundlesFolder = Path.Combine(Folder, "bundles");
    }

    public string Folder { get; }
    public string BundlesFolder { get; }
    public string ActiveManifestPath => Path.Combine(Folder, ActiveManifestName);

    public string BundlePath(string bundleName) => Path.Combine(BundlesFolder, PackageNames.RequireBundleName(bundleName));
    public string PartPath(string bundleName) => BundlePath(bundleName) + PartSuffix;
    public string ValidatorPath(string bundleName) => BundlePath(bundleName) + ValidatorSuffix;

    /// <summary>Creates the folders and drops what an interrupted atomic write left behind.</summary>
    public void Prepare()
    {
        Directory.CreateDirectory(BundlesFolder);
        foreach (var folder in new[] { Folder, BundlesFolder })
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, "*" + AtomicFile.TemporarySuffix))
                AtomicFile.TryDelete(leftover);
        }
    }

    /// <summary>The stored active manifest, or null when there is none or it no longer passes the checks (it is then removed).</summary>
    public (PackageManifest Manifest, byte[] Envelope)? ReadActive(string package, IReadOnlyCollection<TrustedKey> keys)
    {
        if (!File.Exists(ActiveManifestPath))
            return null;
        try
        {
            byte[] envelope = LocalPackageFolder.ReadBounded(ActiveManifestPath, PackageNames.ManifestSizeLimit);
            var manifest = ManifestEnvelope.Open(envelope, keys);
            if (manifest.Package != package)
                throw new PackageFormatException("stored manifest belongs to another package");
            return (manifest, envelope);
        }
        catch (PackageFormatException)
        {
            // A stored manifest that no longer verifies (a retired key, a damaged file) is worth nothing;
            // the next manifest update fetches a good one.
            AtomicFile.TryDelete(ActiveManifestPath);
            return null;
        }
    }

    public void WriteActive(byte[] envelope)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(ActiveManifestPath, envelope);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the manifest could not be stored in the cache ({Folder}): {ex.Message}", ex);
        }
    }

    /// <summary>Removes every bundle file, finished or partial. The active manifest stays.</summary>
    public int ClearBundles()
    {
        if (!Directory.Exists(BundlesFolder))
            return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(BundlesFolder))
        {
            File.Delete(file);
            removed++;
        }
        return removed;
    }
}
