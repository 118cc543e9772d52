using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// Numbers the versions published into one folder: a new version gets one more than the highest
/// number the folder's manifests hold, so clients can refuse a host that announces an older one. A
/// rebuild of a version already there keeps its number, so unchanged content keeps its bytes (and
/// a version published before the numbers existed stays without one).
/// </summary>
internal static class PublishSequence
{
    public static long For(string folder, string package, string manifestPath)
    {
        if (File.Exists(manifestPath))
            return ReadSequence(manifestPath) ?? 0;
        long highest = 0;
        foreach (var path in Directory.EnumerateFiles(folder, $"{package}_*.manifest"))
            highest = Math.Max(highest, ReadSequence(path) ?? 0);
        return highest + 1;
    }

    /// <summary>The number a published manifest holds; null when it cannot be read, which the builder leaves to the checks that refuse it.</summary>
    private static long? ReadSequence(string path)
    {
        try
        {
            var envelope = File.ReadAllBytes(path);
            return PackageManifest.Parse(ManifestEnvelope.PayloadUnverified(envelope)).Sequence;
        }
        catch (PackageFormatException)
        {
            return null;
        }
    }
}
