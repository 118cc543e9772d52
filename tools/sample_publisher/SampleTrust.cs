using ResourcePackages.Building;
using ResourcePackages.Format;

namespace SamplePublisherTool;

/// <summary>
/// The sample's root of trust and timestamp, made with keys kept beside the publisher's signing key:
/// one root key (a real publisher keeps several offline), the signing key as the manifest role, and a
/// timestamp key. The root is made once and kept, so rebuilds ship the same file; the timestamp is
/// signed again by each build that changed what is announced or finds it past half its life.
/// </summary>
internal static class SampleTrust
{
    // The sample's host is the build's own loopback server, so its timestamp may outlive a publisher's (hours to days).
    private static readonly TimeSpan TimestampLife = TimeSpan.FromDays(365);

    public static string RootKeyPath(string signingKeyPath) => Path.Combine(Path.GetDirectoryName(signingKeyPath)!, "sample-root-key.pem");
    public static string TimestampKeyPath(string signingKeyPath) => Path.Combine(Path.GetDirectoryName(signingKeyPath)!, "sample-timestamp-key.pem");
    private static string KeptRootPath(string signingKeyPath) => Path.Combine(Path.GetDirectoryName(signingKeyPath)!, "sample-root.json");

    /// <summary>The shipped root: the kept one while it names these keys, else a new version 1 signed by the root key.</summary>
    public static byte[] Root(string signingKeyPath, SigningKey manifestKey, Func<string, SigningKey> loadOrCreate)
    {
        using var rootKey = loadOrCreate(RootKeyPath(signingKeyPath));
        using var timestampKey = loadOrCreate(TimestampKeyPath(signingKeyPath));
        string kept = KeptRootPath(signingKeyPath);
        if (File.Exists(kept))
        {
            try
            {
                var root = RootMetadata.Open(File.ReadAllBytes(kept), kept);
                if (root.Manifest.Keys.Contains(manifestKey.PublicKey) && root.Timestamp.Keys.Contains(timestampKey.PublicKey)
                    && root.Expires > DateTimeOffset.UtcNow.AddDays(30))
                    return root.File;
            }
            catch (PackageFormatException)
            {
            }
        }
        var made = new RootMetadata(1, DateTimeOffset.UtcNow.AddYears(10), Role(rootKey), Role(manifestKey), Role(timestampKey));
        byte[] file = TrustSigning.Sign(made, [rootKey]);
        DurableIo.AtomicFile.Write(kept, file);
        return file;
    }

    /// <summary>Signs the timestamp of what <paramref name="folder"/> announces, unless the one there still names it with half its life left.</summary>
    public static void Timestamp(string folder, string package, string signingKeyPath, Func<string, SigningKey> loadOrCreate)
    {
        using var key = loadOrCreate(TimestampKeyPath(signingKeyPath));
        string path = Path.Combine(folder, TimestampMetadata.FileName(package));
        byte[] fresh = TrustSigning.SignTimestamp(folder, package, [key], DateTimeOffset.UtcNow, TrustSigning.LongestTimestampLife);
        var wanted = TimestampMetadata.Parse(SignedMetadata.Read(fresh, TimestampMetadata.SizeLimit, path).Payload, path);
        if (File.Exists(path))
        {
            try
            {
                var there = TimestampMetadata.Parse(SignedMetadata.Read(File.ReadAllBytes(path), TimestampMetadata.SizeLimit, path).Payload, path);
                if (there.Version == wanted.Version && there.ManifestSha256 == wanted.ManifestSha256 && there.Expires - DateTimeOffset.UtcNow > TimestampLife / 2)
                    return;
            }
            catch (PackageFormatException)
            {
            }
        }
        var stamp = wanted with { Expires = wanted.Issued + TimestampLife };
        DurableIo.AtomicFile.Write(path, TrustSigning.Sign(stamp, [key]));
    }

    private static KeyRole Role(SigningKey key) => new("", [key.PublicKey], 1, "");
}
