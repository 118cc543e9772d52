using System.Text.Json;

namespace ResourcePackages.Format;

/// <summary>
/// The manifest file as published: the payload bytes, base64-encoded so the signature covers
/// exactly what was signed, with the id of the signing key and the signature over the payload.
/// <code>{ "envelope": 1, "keyId": "…16 hex…", "signature": "…base64 r||s…", "payload": "…base64…" }</code>
/// </summary>
public static class ManifestEnvelope
{
    public const int CurrentEnvelopeVersion = 1;

    /// <summary>
    /// Checks the signature against the trusted keys and only then reads the payload. An unsigned
    /// envelope passes only when <paramref name="allowUnsigned"/> is set.
    /// </summary>
    public static PackageManifest Open(ReadOnlySpan<byte> envelope, IReadOnlyCollection<TrustedKey> trustedKeys, bool allowUnsigned = false) =>
        Open(envelope, KeyRole.AnyOf(trustedKeys), allowUnsigned);

    /// <summary>
    /// Checks the signatures against the manifest role (a root's, or any one of the trusted keys) and
    /// only then reads the payload. Signatures beyond the first sit in an optional "signatures" list
    /// of { keyId, signature }, which readers of the first envelope skip, for a role that needs more
    /// than one.
    /// </summary>
    public static PackageManifest Open(ReadOnlySpan<byte> envelope, KeyRole role, bool allowUnsigned = false)
    {
        if (envelope.Length > PackageNames.ManifestSizeLimit)
            throw new PackageFormatException($"manifest is {envelope.Length} bytes, over the limit of {PackageNames.ManifestSizeLimit}");
        string keyId, signature;
        byte[] payload;
        var more = new List<(string, byte[])>();
        try
        {
            using var doc = JsonDocument.Parse(envelope.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            int version = PackageManifest.Member(root, "envelope", JsonValueKind.Number).GetInt32();
            if (version != CurrentEnvelopeVersion)
                throw new PackageFormatException($"manifest envelope version {version} is not supported");
            keyId = PackageManifest.Text(root, "keyId");
            signature = PackageManifest.Text(root, "signature");
            // Decoded straight from the JSON bytes: a large manifest is not copied into a string first.
            if (!PackageManifest.Member(root, "payload", JsonValueKind.String).TryGetBytesFromBase64(out payload!))
                throw new PackageFormatException("manifest payload is not valid base64");
            if (root.TryGetProperty("signatures", out _))
                more = SignedMetadata.Read(envelope, PackageNames.ManifestSizeLimit, "manifest").Signatures.ToList();
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"manifest is not a valid envelope: {ex.Message}", ex);
        }
        catch (FormatException ex)
        {
            throw new PackageFormatException($"manifest envelope has a bad number: {ex.Message}", ex);
        }

        if (signature.Length == 0 && keyId.Length == 0)
        {
            if (!allowUnsigned)
                throw new PackageFormatException("manifest is not signed; only a signed manifest is accepted");
            return PackageManifest.Parse(payload);
        }
        byte[] first = Base64(signature, "signature");
        var key = role.Keys.FirstOrDefault(k => k.KeyId == keyId);
        if (key is null && role.Threshold == 1 && more.Count == 0)
            throw new PackageFormatException(role.Source == KeyRole.TrustedKeysSource
                ? $"manifest is signed with key \"{keyId}\", which is not among the {role.Keys.Count} trusted keys"
                : $"manifest is signed with key \"{keyId}\", which is not among the {role.Keys.Count} manifest keys of {role.Source}: a key the root no longer lists is revoked");
        if (key is not null && role.Threshold == 1 && more.Count == 0 && !key.Verifies(payload, first))
            throw new PackageFormatException($"manifest signature does not match its payload (key \"{keyId}\")");
        int valid = role.CountValid(payload, more.Prepend((keyId, first)));
        if (valid < role.Threshold)
            throw new PackageFormatException($"manifest is signed by {valid} of the {role.Keys.Count} manifest keys of {role.Source}, which needs {role.Threshold}");
        return PackageManifest.Parse(payload);
    }

    /// <summary>
    /// The envelope with these signatures, the first in its own members and any others in its
    /// "signatures" list; none gives an unsigned envelope. The writer for the publisher's tools.
    /// </summary>
    public static byte[] Write(ReadOnlySpan<byte> payload, IReadOnlyList<(string KeyId, byte[] Signature)> signatures) =>
        SignedMetadata.WriteEnvelope(CurrentEnvelopeVersion, payload, json =>
        {
            json.WriteString("keyId", signatures.Count > 0 ? signatures[0].KeyId : "");
            json.WriteString("signature", signatures.Count > 0 ? Convert.ToBase64String(signatures[0].Signature) : "");
            if (signatures.Count > 1)
                SignedMetadata.WriteSignatureList(json, signatures.Skip(1));
        });

    private static byte[] Base64(string text, string what)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new PackageFormatException($"manifest {what} is not valid base64");
        }
    }

    /// <summary>
    /// The payload without any signature check, for the builder's comparison with what it already
    /// published. Never use the result to load anything.
    /// </summary>
    internal static byte[] PayloadUnverified(ReadOnlySpan<byte> envelope)
    {
        try
        {
            using var doc = JsonDocument.Parse(envelope.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            return Base64(PackageManifest.Text(doc.RootElement, "payload"), "payload");
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"manifest is not a valid envelope: {ex.Message}", ex);
        }
    }
}
