using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// A publish-style folder on this device (the shipped package, or an editor simulation build):
/// version file, manifest and bundles side by side.
/// </summary>
internal sealed class LocalPackageFolder(string folder, string package, bool allowUnsigned)
{
    public string Folder => folder;

    public bool Exists => Directory.Exists(folder);

    /// <summary>True when the folder holds a package at all (its version file is there).</summary>
    public bool HasPackage => File.Exists(Path.Combine(folder, PublishLayout.VersionFileName(package)));

    public string BundlePath(string bundleName) => Path.Combine(folder, PackageNames.RequireBundleName(bundleName));

    public string ReadVersion()
    {
        string path = Path.Combine(folder, PublishLayout.VersionFileName(package));
        if (!File.Exists(path))
            throw new FileNotFoundException($"package \"{package}\" has no version file at {path}");
        return PackageVersionFile.Parse(ReadBounded(path, PackageNames.VersionFileSizeLimit));
    }

    /// <summary>The manifest of <paramref name="version"/>, signature checked unless this folder may be unsigned.</summary>
    public (PackageManifest Manifest, byte[] Envelope) ReadManifest(string version, KeyRole keys)
    {
        string path = Path.Combine(folder, PublishLayout.ManifestFileName(package, version));
        if (!File.Exists(path))
            throw new FileNotFoundException($"package \"{package}\" has no manifest for version {version} at {path}");
        byte[] envelope = ReadBounded(path, PackageNames.ManifestSizeLimit);
        var manifest = ManifestEnvelope.Open(envelope, keys, allowUnsigned);
        ManifestChecks.RequireMatch(manifest, package, version);
        return (manifest, envelope);
    }

    internal static byte[] ReadBounded(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > limit)
            throw new PackageFormatException($"{Path.GetFileName(path)} is {stream.Length} bytes, over the limit of {limit}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
