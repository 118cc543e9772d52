namespace ResourcePackages.Format;

/// <summary>
/// Who may sign one kind of file, as a root of trust names them: a set of keys and how many of them
/// must sign. <see cref="Source"/> says where the role comes from, for messages ("root version 3").
/// </summary>
public sealed record KeyRole(string Name, IReadOnlyList<TrustedKey> Keys, int Threshold, string Source)
{
    /// <summary>The launcher's bootstrap without a root: any one of the trusted keys signs a manifest.</summary>
    public static KeyRole AnyOf(IReadOnlyCollection<TrustedKey> keys) => new("manifest", TrustedKey.Distinct(keys), 1, TrustedKeysSource);

    /// <summary>The <see cref="Source"/> of <see cref="AnyOf"/>: no root, the application's trusted keys.</summary>
    public const string TrustedKeysSource = "trusted keys";

    /// <summary>Distinct keys of this role whose signature over <paramref name="payload"/> verifies.</summary>
    public int CountValid(ReadOnlySpan<byte> payload, IEnumerable<(string KeyId, byte[] Signature)> signatures)
    {
        var counted = new HashSet<TrustedKey>();
        foreach (var (keyId, signature) in signatures)
        {
            var key = Keys.FirstOrDefault(k => k.KeyId == keyId);
            if (key is not null && !counted.Contains(key) && key.Verifies(payload, signature))
                counted.Add(key);
        }
        return counted.Count;
    }
}
