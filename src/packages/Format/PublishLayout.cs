namespace ResourcePackages.Format;

/// <summary>
/// Where published files live. A publish root mirrors the server's path below its package base
/// ("{host}/game/app/update/uploads/package"), so any static server can serve the root as it is.
/// </summary>
public static class PublishLayout
{
    /// <summary>The path below a host at which a publish root is served.</summary>
    public const string ServerBasePath = "/game/app/update/uploads/package";

    /// <summary>"qx/assetbundles/{platform}/{build}/qx/{appVersion}", '/'-separated.</summary>
    public static string RelativeFolder(string platform, string build, string appVersion) =>
        $"qx/assetbundles/{PackageNames.RequireSimpleName(platform, "platform")}/{PackageNames.RequireBuildName(build)}/qx/{PackageNames.RequireSimpleName(appVersion, "application version")}";

    public static string FolderUnder(string publishRoot, string platform, string build, string appVersion) =>
        Path.Combine(publishRoot, RelativeFolder(platform, build, appVersion).Replace('/', Path.DirectorySeparatorChar));

    public static string VersionFileName(string package) =>
        PackageNames.RequireSimpleName(package, "package name") + ".version";

    public static string ManifestFileName(string package, string version) =>
        $"{PackageNames.RequireSimpleName(package, "package name")}_{PackageNames.RequireSimpleName(version, "package version")}.manifest";
}
