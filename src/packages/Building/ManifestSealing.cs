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
        byte[] payload = manifest.ToJsonBytes();
        return ManifestEnvelope.Write(payload, keys.Select(k => (k.KeyId, k.Sign(payload))).ToList());
    }
}
