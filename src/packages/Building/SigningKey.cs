using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// The publisher's ECDSA P-256 key pair. The private half stays with whoever publishes packages;
/// the public half ships with the application as a trusted key.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    private SigningKey(ECDsa key)
    {
        _key = key;
        KeyId = TrustedKey.IdOf(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Short id of the public key, written into each signed manifest so clients pick the right trusted key.</summary>
    public string KeyId { get; }

    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    public static SigningKey FromPrivatePem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
                throw new PackageFormatException($"signing key is {key.KeySize}-bit; a P-256 key is expected");
            // An imported public-only key fails here rather than at the first signature.
            key.ExportECPrivateKey();
            return new SigningKey(key);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackageFormatException($"signing key is not a P-256 private key in PEM form: {ex.Message}", ex);
        }
    }

    public static SigningKey Load(string path) => FromPrivatePem(File.ReadAllText(path));

    public string ExportPrivatePem() => _key.ExportPkcs8PrivateKeyPem();

    public string ExportPublicPem() => _key.ExportSubjectPublicKeyInfoPem();

    public TrustedKey PublicKey => TrustedKey.FromPem(ExportPublicPem());

    public byte[] Sign(ReadOnlySpan<byte> payload) =>
        _key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => _key.Dispose();
}
