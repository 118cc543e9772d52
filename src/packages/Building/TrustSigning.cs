using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// Signs the files of the root of trust and the timestamp. A root is signed one key at a time, so
/// each root key can stay on its own offline machine: the file goes from one to the next, gathering
/// signatures. The timestamp key is an online key: it signs often, with a short expiry.
/// </summary>
public static class TrustSigning
{
    /// <summary>Timestamps live for hours to days: long enough to outlast a publisher's night, short enough that a frozen mirror is noticed.</summary>
    public static readonly TimeSpan ShortestTimestampLife = TimeSpan.FromHours(1);
    public static readonly TimeSpan LongestTimestampLife = TimeSpan.FromDays(31);

    /// <summary>A root file with no signature yet.</summary>
    public static byte[] Unsigned(RootMetadata root) => SignedMetadata.Write(root.ToPayload(), []);

    /// <summary>
    /// Adds <paramref name="key"/>'s signature to a root file. Only a key of the root's own root role or
    /// of <paramref name="previous"/>'s (the root it succeeds) may sign; signing twice replaces the first.
    /// </summary>
    public static byte[] SignRoot(ReadOnlySpan<byte> file, SigningKey key, RootMetadata? previous, string what)
    {
        var signed = SignedMetadata.Read(file, RootMetadata.SizeLimit, what);
        var root = RootMetadata.Parse(signed.Payload, what);
        var publicKey = key.PublicKey;
        bool own = root.Root.Keys.Contains(publicKey), old = previous?.Root.Keys.Contains(publicKey) == true;
        if (!own && !old)
            throw new PackageFormatException($"key {key.KeyId} is not a root key of root version {root.Version}{(previous is null ? "" : $" nor of version {previous.Version}")}; its signature would not count");
        if (previous is not null && previous.Version + 1 != root.Version)
            throw new PackageFormatException($"{what} holds root version {root.Version}, which does not follow version {previous.Version}");
        var signatures = signed.Signatures.Where(s => s.KeyId != key.KeyId).Append((key.KeyId, key.Sign(signed.Payload)));
        return SignedMetadata.Write(signed.Payload, signatures);
    }

    /// <summary>How far a root file has come: valid signatures of its own root keys and of the previous root's, against each threshold.</summary>
    public static string Progress(ReadOnlySpan<byte> file, RootMetadata? previous, string what)
    {
        var signed = SignedMetadata.Read(file, RootMetadata.SizeLimit, what);
        var root = RootMetadata.Parse(signed.Payload, what);
        string line = $"root version {root.Version}: {root.Root.CountValid(signed.Payload, signed.Signatures)} of {root.Root.Threshold} needed signatures of its own root keys";
        if (previous is not null)
            line += $", {previous.Root.CountValid(signed.Payload, signed.Signatures)} of {previous.Root.Threshold} of version {previous.Version}'s";
        return line;
    }

    /// <summary>The next root: the same roles with the given changes, one version on.</summary>
    public static RootMetadata Rotate(RootMetadata current, DateTimeOffset expires, KeyRole? root = null, KeyRole? manifest = null, KeyRole? timestamp = null) =>
        new(current.Version + 1, expires, root ?? current.Root, manifest ?? current.Manifest, timestamp ?? current.Timestamp);

    /// <summary>A signed timestamp for what the publish folder announces now: its version file, that version's manifest file and sequence.</summary>
    public static byte[] SignTimestamp(string publishFolder, string package, IReadOnlyList<SigningKey> keys, DateTimeOffset issued, TimeSpan life)
    {
        string versionPath = Path.Combine(publishFolder, PublishLayout.VersionFileName(package));
        if (!File.Exists(versionPath))
            throw new FileNotFoundException($"{publishFolder} has no version file {PublishLayout.VersionFileName(package)}: build the package first");
        string version = PackageVersionFile.Parse(File.ReadAllBytes(versionPath));
        string manifestPath = Path.Combine(publishFolder, PublishLayout.ManifestFileName(package, version));
        if (!File.Exists(manifestPath))
            throw new FileNotFoundException($"{publishFolder} announces version {version} but has no {Path.GetFileName(manifestPath)}");
        byte[] manifestFile = File.ReadAllBytes(manifestPath);
        var manifest = PackageManifest.Parse(ManifestEnvelope.PayloadUnverified(manifestFile));
        return SignTimestamp(manifest, manifestFile, keys, issued, life);
    }

    public static byte[] SignTimestamp(PackageManifest manifest, ReadOnlySpan<byte> manifestFile, IReadOnlyList<SigningKey> keys, DateTimeOffset issued, TimeSpan life)
    {
        if (life < ShortestTimestampLife || life > LongestTimestampLife)
            throw new PackageFormatException($"a timestamp lives {ShortestTimestampLife.TotalHours} hour to {LongestTimestampLife.TotalDays} days, not {life}");
        if (keys.Count == 0)
            throw new PackageFormatException("a timestamp needs at least one timestamp key");
        var stamp = new TimestampMetadata(manifest.Package, manifest.Version, manifest.Sequence, TimestampMetadata.HashOf(manifestFile),
            MetadataJson.ToSecond(issued), MetadataJson.ToSecond(issued + life));
        return Sign(stamp, keys);
    }

    /// <summary>Any timestamp, as given (tests make expired and future ones with it).</summary>
    public static byte[] Sign(TimestampMetadata stamp, IReadOnlyList<SigningKey> keys)
    {
        byte[] payload = stamp.ToPayload();
        return SignedMetadata.Write(payload, keys.Select(k => (k.KeyId, k.Sign(payload))));
    }

    /// <summary>A root signed at once by every key given (tests and single-machine samples; publishers use <see cref="SignRoot"/> per machine).</summary>
    public static byte[] Sign(RootMetadata root, IEnumerable<SigningKey> keys)
    {
        byte[] payload = root.ToPayload();
        return SignedMetadata.Write(payload, keys.Select(k => (k.KeyId, k.Sign(payload))));
    }
}
