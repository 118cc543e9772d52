using System.Security.Cryptography;
using System.Text;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// Builds a package in place from the developer's content folder, with the same builder core as the
/// tool, so editor simulation loads exactly what a published package would hold. The result is
/// unsigned: it never leaves the developer's machine, and the editor mode alone accepts it.
/// </summary>
public static class EditorSimulation
{
    public const string SimulatedVersion = "simulated";

    /// <summary>Where content folders live: "{ContentRoot}/{package}/". Defaults to "PackageContent" in the working directory.</summary>
    public static string ContentRoot { get; set; } = Path.Combine(Environment.CurrentDirectory, "PackageContent");

    public static InPlaceBuild BuildInPlace(string packageName, string? contentFolder = null)
    {
        PackageNames.RequireSimpleName(packageName, "package name");
        string content = Path.GetFullPath(contentFolder ?? Path.Combine(ContentRoot, packageName));
        string key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)))[..16];
        string output = Path.Combine(Path.GetTempPath(), "package-simulation", $"{packageName}-{key}");
        // Every simulation is the same version with possibly new content: the old manifest must go
        // first, or the builder would rightly refuse to republish a version with new content.
        AtomicFile.TryDelete(Path.Combine(output, PublishLayout.ManifestFileName(packageName, SimulatedVersion)));
        var result = PackageBuilder.BuildInto(
            new PackageBuildRequest(content, packageName, SimulatedVersion, "Editor", "Debug", "0"), output);
        return new InPlaceBuild(result.OutputFolder, result.Manifest);
    }
}
