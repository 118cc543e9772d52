using System.Text.Json;

namespace ResourcePackages.Format;

/// <summary>
/// The "{package}.timestamp" file beside the version file: the current version, its publish
/// sequence and the SHA-256 of its manifest file, signed by the timestamp role with a short expiry.
/// A mirror that keeps serving yesterday's files cannot make them look current for longer than that.
/// <code>
/// { "type": "timestamp", "formatVersion": 1, "package": "DefaultPackage", "version": "v2", "sequence": 2,
///   "manifestSha256": "…64 hex…", "issued": "2027-01-02T15:00:00Z", "expires": "2027-01-03T15:00:00Z" }
/// </code>
/// </summary>
public sealed record TimestampMetadata(string Package, string Version, long Sequence, string ManifestSha256, DateTimeOffset Issued, DateTimeOffset Expires)
{
    public const int CurrentFormatVersion = 1;
    public const int SizeLimit = 4096;

    public static string FileName(string package) => PackageNames.RequireSimpleName(package, "package name") + ".timestamp";

    /// <summary>Reads the file and checks its signatures against the timestamp role before the payload is parsed.</summary>
    public static TimestampMetadata Open(ReadOnlySpan<byte> file, KeyRole role, string what)
    {
        var signed = SignedMetadata.Read(file, SizeLimit, what);
        signed.RequireSignedBy(role);
        return Parse(signed.Payload, what);
    }

    /// <summary>
    /// The payload alone. Used unverified only for the device's own record of the newest timestamp it
    /// verified, which only ever raises the bar a new timestamp must clear.
    /// </summary>
    public static TimestampMetadata Parse(ReadOnlySpan<byte> payload, string what)
    {
        if (payload.Length > SizeLimit)
            throw new PackageFormatException($"{what} is {payload.Length} bytes, over the limit of {SizeLimit}");
        try
        {
            using var doc = JsonDocument.Parse(payload.ToArray(), new JsonDocumentOptions { MaxDepth = 2, AllowDuplicateProperties = false });
            var obj = doc.RootElement;
            MetadataJson.Kind(obj, "timestamp", "a timestamp", CurrentFormatVersion, what);
            string sha = MetadataJson.Text(obj, "manifestSha256", what);
            if (!PackageNames.IsSha256Hex(sha))
                throw new PackageFormatException($"{what}: \"manifestSha256\" is not 64 lower-case hex digits");
            var stamp = new TimestampMetadata(
                PackageNames.RequireSimpleName(MetadataJson.Text(obj, "package", what), "package name"),
                PackageNames.RequireSimpleName(MetadataJson.Text(obj, "version", what), "package version"),
                MetadataJson.Whole(obj, "sequence", what, 0), sha,
                MetadataJson.Time(obj, "issued", what), MetadataJson.Time(obj, "expires", what));
            if (stamp.Expires <= stamp.Issued)
                throw new PackageFormatException($"{what}: it expires ({MetadataJson.Show(stamp.Expires)}) no later than it was issued ({MetadataJson.Show(stamp.Issued)})");
            return stamp;
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"{what}: the timestamp's payload is not valid JSON: {ex.Message}", ex);
        }
        catch (FormatException ex)
        {
            throw new PackageFormatException($"{what}: the timestamp has a number out of range: {ex.Message}", ex);
        }
    }

    /// <summary>The SHA-256 a timestamp names for a manifest file, over the file's bytes as published.</summary>
    public static string HashOf(ReadOnlySpan<byte> manifestFile) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(manifestFile));

    public byte[] ToPayload()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("type", "timestamp");
            json.WriteNumber("formatVersion", CurrentFormatVersion);
            json.WriteString("package", Package);
            json.WriteString("version", Version);
            json.WriteNumber("sequence", Sequence);
            json.WriteString("manifestSha256", ManifestSha256);
            json.WriteString("issued", MetadataJson.Show(Issued));
            json.WriteString("expires", MetadataJson.Show(Expires));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
