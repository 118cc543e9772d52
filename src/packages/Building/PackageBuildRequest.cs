namespace ResourcePackages.Building;

/// <summary>
/// What to build: the content folder, the package's name and version, and the launcher coordinates
/// (platform, build folder, application version) that the manifest records and a publish root
/// files it under. <see cref="SigningKey"/> null builds an unsigned package, which only editor
/// simulation accepts.
/// </summary>
public sealed record PackageBuildRequest(
    string ContentFolder,
    string PackageName,
    string PackageVersion,
    string Platform = "android",
    string Build = "Release",
    string AppVersion = "1.0.0")
{
    public SigningKey? SigningKey { get; init; }

    /// <summary>When given, a timestamp for the new version is signed and written just before the version file.</summary>
    public SigningKey? TimestampKey { get; init; }

    /// <summary>
    /// Publish every bundle as a pack of content-defined, compressed chunks listed in the manifest,
    /// so a client fetches only the chunks it does not hold. The manifest then has format 2, which
    /// launchers that predate chunks refuse; without it the bundles are published whole, as before.
    /// </summary>
    public bool InChunks { get; init; }

    /// <summary>How long that timestamp is good for, from the moment of the build.</summary>
    public TimeSpan TimestampLife { get; init; } = TimeSpan.FromDays(1);
}
