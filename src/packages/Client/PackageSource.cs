using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Where each bundle of a manifest lies verified, which of them were taken on their stamp without
/// hashing, and, when a bundle published in chunks is missing, the chunks this device holds for it.
/// </summary>
internal sealed record BundleLocations(Dictionary<string, string> Paths, IReadOnlyList<string> TrustedByStamp, ChunkSources? Held = null)
{
    public static BundleLocations None => new(new Dictionary<string, string>(StringComparer.Ordinal), []);
}

/// <summary>What a version request asks for.</summary>
internal sealed record VersionQuery(bool AppendTimeTicks, int TimeoutSeconds);

/// <summary>
/// The files of one play mode: where the version and the manifests come from and where verified
/// bundles lie. Methods run off the main thread on a snapshot; the package applies their results.
/// </summary>
internal abstract class PackageSource
{
    /// <summary>Prepares the source and returns the manifest to start with, or null when there is none yet.</summary>
    public abstract PackageManifest? Open();

    public abstract Task<string> ReadVersionAsync(VersionQuery query);

    /// <summary>Checks what vouches for <paramref name="version"/> beside the version file (host mode: roots and timestamp).</summary>
    public virtual Task<string> ConfirmVersionAsync(string version, VersionQuery query) => Task.FromResult(version);

    /// <summary>The manifest of <paramref name="version"/>, checked; <paramref name="active"/> is the one in use now.</summary>
    public abstract Task<PackageManifest> ReadManifestAsync(string version, PackageManifest? active, int timeoutSeconds);

    public abstract BundleLocations Locate(PackageManifest manifest);
}
