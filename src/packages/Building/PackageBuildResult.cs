using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>What a build wrote: the folder holding version, manifest and bundles, and the manifest itself.</summary>
public sealed record PackageBuildResult(
    string OutputFolder,
    string VersionFilePath,
    string ManifestFilePath,
    PackageManifest Manifest,
    IReadOnlyList<string> NewBundles);
