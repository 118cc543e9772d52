using System.Text.Json;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>Writes the published manifest file: the envelope of <see cref="ManifestEnvelope"/>, signed with the publisher's key.</summary>
public static class ManifestSealing
{
    /// <summary>Signs the manifest with <paramref name="key"/>; no key gives an unsigned envelope (editor simulation only).</summary>
    public static byte[] Seal(PackageManifest manifest, SigningKey? key) => SealWithAll(manifest, key is null ? [] : [key]);

    /// <summary>
    /// Signs with every key: the first in the envelope's own members, the others in its "signatures"
    /// list, for a root whose manifest role needs more than one signature.
    /// </summary>
    public static byte[] SealWithAll(PackageManifest manifest, IReadOnlyList<SigningKey> keys)
    {
        var key = keys.Count > 0 ? keys[0] : null;
        byte[] payload = manifest.ToJsonBytes();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("envelope", ManifestEnvelope.CurrentEnvelopeVersion);
            json.WriteString("keyId", key?.KeyId ?? "");
            json.WriteString("signature", key is null ? "" : Convert.ToBase64String(key.Sign(payload)));
            if (keys.Count > 1)
            {
                json.WriteStartArray("signatures");
                foreach (var other in keys.Skip(1))
                {
                    json.WriteStartObject();
                    json.WriteString("keyId", other.KeyId);
                    json.WriteString("signature", Convert.ToBase64String(other.Sign(payload)));
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteString("payload", Convert.ToBase64String(payload));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
