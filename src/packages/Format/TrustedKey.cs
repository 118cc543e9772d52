/*
 * Turns an EC public key in PEM text into an object that checks signatures. Loading validates the
 * key once and keeps its encoded bytes, from which the id and each later check are derived.
 */
using System.Security.Cryptography;

namespace ResourcePackages.Format;

/// <summary>A public key that the application accepts manifest signatures from.</summary>
public sealed class TrustedKey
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
