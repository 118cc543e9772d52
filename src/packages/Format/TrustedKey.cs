using System.Security.Cryptography;

namespace ResourcePackages.Format;

/// <summary>
/// A public key that the application accepts signatures from. Two keys are the same key when their
/// public values (SubjectPublicKeyInfo) are, however often or from wherever they were read.
/// </summary>
public sealed class TrustedKey : IEquatable<TrustedKey>
{
    private readonly byte[] _subjectPublicKeyInfo;

    private TrustedKey(byte[] subjectPublicKeyInfo)
    {
        _subjectPublicKeyInfo = subjectPublicKeyInfo;
        KeyId = IdOf(subjectPublicKeyInfo);
    }

    public string KeyId { get; }

    public static TrustedKey FromPem(string pem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            throw new PackageFormatException($"trusted key is not an EC public key in PEM form: {ex.Message}", ex);
        }
        if (key.KeySize != 256)
            throw new PackageFormatException($"trusted key is {key.KeySize}-bit; a P-256 key is expected");
        // Re-encoding keeps just the public part and makes KeyId independent of the PEM's line
        // breaks.
        return new TrustedKey(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// File errors from the read pass through unwrapped; rejected key content surfaces as
    /// PackageFormatException.
    /// </summary>
    public static TrustedKey Load(string path) => FromPem(File.ReadAllText(path));

    /// <summary>The DER SubjectPublicKeyInfo, the key's public value.</summary>
    public ReadOnlySpan<byte> PublicValue => _subjectPublicKeyInfo;

    public static TrustedKey FromSubjectPublicKeyInfo(ReadOnlySpan<byte> subjectPublicKeyInfo)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out int read);
            if (read != subjectPublicKeyInfo.Length)
                throw new PackageFormatException("public key has bytes after its DER value");
        }
        catch (CryptographicException ex)
        {
            throw new PackageFormatException($"public key is not an EC key in DER form: {ex.Message}", ex);
        }
        if (key.KeySize != 256)
            throw new PackageFormatException($"public key is {key.KeySize}-bit; a P-256 key is expected");
        return new TrustedKey(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Each key once, in first-seen order: a key given twice is still one key.</summary>
    public static IReadOnlyList<TrustedKey> Distinct(IEnumerable<TrustedKey> keys) => keys.Distinct().ToList();

    public bool Equals(TrustedKey? other) => other is not null && _subjectPublicKeyInfo.AsSpan().SequenceEqual(other._subjectPublicKeyInfo);

    public override bool Equals(object? obj) => Equals(obj as TrustedKey);

    public override int GetHashCode() => KeyId.GetHashCode(StringComparison.Ordinal);

    public bool Verifies(ReadOnlySpan<byte> payload, ReadOnlySpan<byte> signature)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(_subjectPublicKeyInfo, out _);
        // Hashes the payload itself, so callers pass raw bytes, not a digest. The signature is r
        // then s, 32 bytes each, 64 in all, not DER.
        return key.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>First 8 bytes of the SHA-256 of the key's SubjectPublicKeyInfo, as 16 lower-case hex digits.</summary>
    internal static string IdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo).AsSpan(0, 8));
}
