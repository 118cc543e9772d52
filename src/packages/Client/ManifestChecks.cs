using ResourcePackages.Format;

namespace ResourcePackages.Client;

internal static class ManifestChecks
{
    /// <summary>A manifest is only good for the package and version it was asked for: a server that answers with another one is refused.</summary>
    public static void RequireMatch(PackageManifest manifest, string package, string version)
    {
        if (manifest.Package != package)
            throw new PackageFormatException($"manifest is for package \"{manifest.Package}\", not \"{package}\"");
        if (manifest.Version != version)
            throw new PackageFormatException($"manifest is for version {manifest.Version}, but version {version} was asked for");
    }
}
