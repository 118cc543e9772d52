using ResourcePackages.Building;

namespace SampleHost;

/// <summary>The developer's in-place package build, which the launcher's editor play mode runs over the package's content folder.</summary>
public static class DeveloperBuild
{
    /// <summary>Builds the package's content folder in place and returns the built package's folder.</summary>
    public static string InPlace(string packageName) => EditorSimulation.BuildInPlace(packageName).PackageRootDirectory;
}
