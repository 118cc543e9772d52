using System.Text.Json;

namespace ResourcePackages.Format;

/// <summary>
/// The root of trust: which keys may sign manifests and timestamps, and which keys may sign the next
/// root, each role with its threshold; a version number and an expiry. The application ships one;
/// newer ones are published beside the package as "root.{version}.json", each signed by a threshold
/// of the previous root's root keys and of its own, so a client walks from the root it holds one
/// version at a time and a leaked manifest key is retired without a new application.
/// <code>
/// { "type": "root", "formatVersion": 1, "version": 2, "expires": "2028-01-01T00:00:00Z",
///   "roles": { "root": { "threshold": 2, "keys": ["…base64 DER public key…", …] }, "manifest": { … }, "timestamp": { … } } }
/// </code>
/// </summary>
public sealed class RootMetadata
{
    public const int CurrentFormatVersion = 1;
    public const int SizeLimit = 64 * 1024;
    public const int MaxKeysPerRole = 16;
    public const string ShippedFileName = "trusted-root.json";

    private static readonly string[] RoleNames = ["root", "manifest", "timestamp"];

    public RootMetadata(long version, DateTimeOffset expires, KeyRole root, KeyRole manifest, KeyRole timestamp, byte[]? file = null)
    {
        Version = version;
        Expires = MetadataJson.ToSecond(expires);
        Root = root with { Name = "root", Source = SourceOf(version) };
        Manifest = manifest with { Name = "manifest", Source = SourceOf(version) };
        Timestamp = timestamp with { Name = "timestamp", Source = SourceOf(version) };
        File = file ?? [];
    }

    public long Version { get; }
    public DateTimeOffset Expires { get; }
    public KeyRole Root { get; }
    public KeyRole Manifest { get; }
    public KeyRole Timestamp { get; }

    /// <summary>The signed file this root was read from; empty for one being made.</summary>
    public byte[] File { get; }

    /// <summary>"root.{version}.json", the name a root is published under beside the package.</summary>
    public static string FileName(long version) => $"root.{version}.json";

    private static string SourceOf(long version) => $"root version {version}";

    /// <summary>
    /// A root on its own (the shipped one, the one this device stored): signed by its own root-key
    /// threshold. Its expiry is checked by whoever goes online with it.
    /// </summary>
    public static RootMetadata Open(ReadOnlySpan<byte> file, string what)
    {
        var signed = SignedMetadata.Read(file, SizeLimit, what);
        var root = Parse(signed.Payload, what, file.ToArray());
        signed.RequireSignedBy(root.Root);
        return root;
    }

    /// <summary>
    /// The root after <paramref name="trusted"/>: signed by a threshold of the trusted root's root keys
    /// (checked before its payload is even parsed), holding exactly the next version, and signed by a
    /// threshold of its own root keys.
    /// </summary>
    public static RootMetadata OpenSuccessor(RootMetadata trusted, ReadOnlySpan<byte> file, string what)
    {
        var signed = SignedMetadata.Read(file, SizeLimit, what);
        signed.RequireSignedBy(trusted.Root);
        var next = Parse(signed.Payload, what, file.ToArray());
        if (next.Version != trusted.Version + 1)
            throw new PackageFormatException(
                $"{what} holds root version {next.Version}, but version {trusted.Version + 1} follows the trusted version {trusted.Version}: a root version may not go backwards or skip");
        signed.RequireSignedBy(next.Root);
        return next;
    }

    /// <summary>Throws unless the root is still in force at <paramref name="now"/>, allowing <paramref name="skew"/> for the device's clock.</summary>
    public void RequireUnexpired(DateTimeOffset now, TimeSpan skew)
    {
        if (now - skew > Expires)
            throw new PackageFormatException(
                $"root version {Version} expired at {MetadataJson.Show(Expires)} (this device's clock says {MetadataJson.Show(now)}, allowing {Skew.Describe(skew)} of skew): the publisher must publish a newer root beside the package");
    }

    public static RootMetadata Parse(ReadOnlySpan<byte> payload, string what, byte[]? file = null)
    {
        try
        {
            using var doc = JsonDocument.Parse(payload.ToArray(), new JsonDocumentOptions { MaxDepth = 5, AllowDuplicateProperties = false });
            var obj = doc.RootElement;
            MetadataJson.Kind(obj, "root", "a root of trust", CurrentFormatVersion, what);
            long version = MetadataJson.Whole(obj, "version", what, 1);
            var roles = MetadataJson.Member(obj, "roles", JsonValueKind.Object, what);
            foreach (var member in roles.EnumerateObject())
                if (!RoleNames.Contains(member.Name))
                    throw new PackageFormatException($"{what}: role \"{member.Name}\" is unknown; a root names the roles root, manifest and timestamp");
            return new RootMetadata(version, MetadataJson.Time(obj, "expires", what),
                ReadRole(roles, "root", what), ReadRole(roles, "manifest", what), ReadRole(roles, "timestamp", what), file);
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"{what}: the root's payload is not valid JSON: {ex.Message}", ex);
        }
        catch (FormatException ex)
        {
            throw new PackageFormatException($"{what}: the root has a number out of range: {ex.Message}", ex);
        }
    }

    private static KeyRole ReadRole(JsonElement roles, string name, string what)
    {
        var role = MetadataJson.Member(roles, name, JsonValueKind.Object, what);
        var list = MetadataJson.Member(role, "keys", JsonValueKind.Array, what);
        if (list.GetArrayLength() is 0 or > MaxKeysPerRole)
            throw new PackageFormatException($"{what}: the {name} role lists {list.GetArrayLength()} keys; 1 to {MaxKeysPerRole} are allowed");
        var keys = new List<TrustedKey>();
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String || !entry.TryGetBytesFromBase64(out var der))
                throw new PackageFormatException($"{what}: a key of the {name} role is not a base64 string");
            var key = TrustedKey.FromSubjectPublicKeyInfo(der);
            // A key listed twice would count twice towards the threshold.
            if (keys.Contains(key))
                throw new PackageFormatException($"{what}: the {name} role lists key \"{key.KeyId}\" twice");
            keys.Add(key);
        }
        long threshold = MetadataJson.Whole(role, "threshold", what, 1);
        if (threshold > keys.Count)
            throw new PackageFormatException($"{what}: the {name} role needs {threshold} signatures but lists only {keys.Count} keys");
        return new KeyRole(name, keys, (int)threshold, what);
    }

    /// <summary>The payload, members in a fixed order, for the publisher's tools to sign.</summary>
    public byte[] ToPayload()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("type", "root");
            json.WriteNumber("formatVersion", CurrentFormatVersion);
            json.WriteNumber("version", Version);
            json.WriteString("expires", MetadataJson.Show(Expires));
            json.WriteStartObject("roles");
            foreach (var role in new[] { Root, Manifest, Timestamp })
            {
                json.WriteStartObject(role.Name);
                json.WriteNumber("threshold", role.Threshold);
                json.WriteStartArray("keys");
                foreach (var key in role.Keys)
                    json.WriteStringValue(Convert.ToBase64String(key.PublicValue));
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
