using System.Text.Json;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>Writes the published manifest file: the envelope of <see cref="ManifestEnvelope"/>, signed with the publisher's key.</summary>
public static class ManifestSealing
{
    /// <summary>Signs the manifest with <paramref name="key"/>; no key gives an unsigned envelope (editor simulation only).</summary>
    public static byte[] Seal(PackageManifest manifest, SigningKey? key)
    {
        byte[] payload = manifest.ToJsonBytes();
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("envelope", ManifestEnvelope.CurrentEnvelopeVersion);
            json.WriteString("keyId", key?.KeyId ?? "");
            json.WriteString("signature", key is null ? "" : Convert.ToBase64String(key.Sign(payload)));
            json.WriteString("payload", Convert.ToBase64String(payload));
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
