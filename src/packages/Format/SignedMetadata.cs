using System.Text.Json;

namespace ResourcePackages.Format;

/// <summary>
/// A root of trust or a timestamp as published: the payload bytes, base64-encoded so the signatures
/// cover exactly what was signed, and any number of signatures over them, each with its key's id.
/// <code>{ "envelope": 1, "signatures": [ { "keyId": "…16 hex…", "signature": "…base64 r||s…" } ], "payload": "…base64…" }</code>
/// Several signatures, because a threshold of keys held on different machines signs one file.
/// </summary>
public sealed class SignedMetadata
{
    public const int CurrentEnvelopeVersion = 1;
    public const int MaxSignatures = 64;

    private SignedMetadata(string what, byte[] payload, IReadOnlyList<(string KeyId, byte[] Signature)> signatures)
    {
        What = what;
        Payload = payload;
        Signatures = signatures;
    }

    /// <summary>What the file is, for messages ("root.2.json").</summary>
    public string What { get; }

    public byte[] Payload { get; }

    public IReadOnlyList<(string KeyId, byte[] Signature)> Signatures { get; }

    /// <summary>Reads the envelope, bounded in size and depth, before any signature is looked at.</summary>
    public static SignedMetadata Read(ReadOnlySpan<byte> file, int sizeLimit, string what)
    {
        if (file.Length > sizeLimit)
            throw new PackageFormatException($"{what} is {file.Length} bytes, over the limit of {sizeLimit}");
        try
        {
            using var doc = JsonDocument.Parse(file.ToArray(), new JsonDocumentOptions { MaxDepth = 4, AllowDuplicateProperties = false });
            var root = doc.RootElement;
            int version = MetadataJson.Member(root, "envelope", JsonValueKind.Number, what).GetInt32();
            if (version != CurrentEnvelopeVersion)
                throw new PackageFormatException($"{what}: envelope version {version} is not supported");
            var list = MetadataJson.Member(root, "signatures", JsonValueKind.Array, what);
            if (list.GetArrayLength() > MaxSignatures)
                throw new PackageFormatException($"{what} has {list.GetArrayLength()} signatures, over the limit of {MaxSignatures}");
            var signatures = new List<(string, byte[])>();
            foreach (var entry in list.EnumerateArray())
            {
                string keyId = MetadataJson.Text(entry, "keyId", what);
                if (!MetadataJson.Member(entry, "signature", JsonValueKind.String, what).TryGetBytesFromBase64(out var signature))
                    throw new PackageFormatException($"{what}: the signature of key \"{keyId}\" is not valid base64");
                signatures.Add((keyId, signature));
            }
            if (!MetadataJson.Member(root, "payload", JsonValueKind.String, what).TryGetBytesFromBase64(out var payload))
                throw new PackageFormatException($"{what}: payload is not valid base64");
            return new SignedMetadata(what, payload, signatures);
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"{what} is not a valid signed envelope: {ex.Message}", ex);
        }
        catch (FormatException ex)
        {
            throw new PackageFormatException($"{what} has a bad number: {ex.Message}", ex);
        }
    }

    /// <summary>Throws unless at least the role's threshold of its distinct keys signed the payload.</summary>
    public void RequireSignedBy(KeyRole role)
    {
        int valid = role.CountValid(Payload, Signatures);
        if (valid < role.Threshold)
            throw new PackageFormatException(
                $"{What} is signed by {valid} of the {role.Keys.Count} {role.Name} keys of {role.Source}, which needs {role.Threshold}");
    }

    /// <summary>The file with these signatures; the writer for the publisher's tools.</summary>
    public static byte[] Write(ReadOnlySpan<byte> payload, IEnumerable<(string KeyId, byte[] Signature)> signatures) =>
        WriteEnvelope(CurrentEnvelopeVersion, payload, json => WriteSignatureList(json, signatures));

    /// <summary>
    /// A signed envelope as both kinds are published: its version first, the payload last, the
    /// signature members between them, indented and ending in a newline.
    /// </summary>
    internal static byte[] WriteEnvelope(int version, ReadOnlySpan<byte> payload, Action<Utf8JsonWriter> signatures)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("envelope", version);
            signatures(json);
            json.WriteString("payload", Convert.ToBase64String(payload));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The "signatures" list as <see cref="Read"/> reads it; the manifest envelope carries the same list.</summary>
    internal static void WriteSignatureList(Utf8JsonWriter json, IEnumerable<(string KeyId, byte[] Signature)> signatures)
    {
        json.WriteStartArray("signatures");
        foreach (var (keyId, signature) in signatures)
        {
            json.WriteStartObject();
            json.WriteString("keyId", keyId);
            json.WriteString("signature", Convert.ToBase64String(signature));
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
