using System.Security.Cryptography;

namespace Tolvi.Content.Format;

/// <summary>
/// The catalogue's signature: RSA PKCS#1 v1.5 over SHA-256 of the catalogue's bytes, stored as
/// base64 text. This scheme is deterministic, so the same content build gives the same signature.
/// Public keys are given as base64 of their SubjectPublicKeyInfo.
/// </summary>
public static class CatalogueSignature
{
    public static string Sign(ReadOnlySpan<byte> catalogue, RSA privateKey) =>
        Convert.ToBase64String(privateKey.SignData(catalogue, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    /// <summary>True when <paramref name="signature"/> is the signature of <paramref name="catalogue"/> under the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalogue, string signature, string publicKey)
    {
        byte[] signatureBytes;
        try
        {
            signatureBytes = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        using var rsa = ImportPublicKey(publicKey);
        return rsa.VerifyData(catalogue, signatureBytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
    }

    /// <summary>The public key of <paramref name="privateKey"/> in the form <see cref="Verify"/> takes.</summary>
    public static string PublicKeyOf(RSA privateKey) => Convert.ToBase64String(privateKey.ExportSubjectPublicKeyInfo());

    public static RSA ImportPublicKey(string publicKey)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            return rsa;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            rsa.Dispose();
            throw new ContentException($"the content's public key is not a valid RSA public key: {e.Message}", e);
        }
    }
}
