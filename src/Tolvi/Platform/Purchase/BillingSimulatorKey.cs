using System.Security.Cryptography;
using System.Text;
using Tolvi.Engine.Diagnostics;
using Tolvi.Startup;

namespace Tolvi.Platform.Purchase;

/// <summary>
/// The billing simulator's signing key: made on first use in the host's data folder beside the
/// writable directory, never in the build, and out of the scripts' reach, since whoever holds it can
/// sign receipts. Its public half is published in the writable directory
/// ("billing-simulator-public.pem") so that a game server can check the simulator's receipts as it
/// would a store's.
/// </summary>
public static class BillingSimulatorKey
{
    public const string PrivateKeyFileName = "billing-simulator-key.pem";
    public const string PublicKeyFileName = "billing-simulator-public.pem";

    private static readonly Lock Gate = new();

    public static string PublicKeyPath => PathHelper.GetWritablePath() + PublicKeyFileName;

    public static string PrivateKeyPath => PathHelper.GetHostDataPath() + PrivateKeyFileName;

    /// <summary>The key of this writable directory, made and published when there is none yet.</summary>
    public static RSA Load()
    {
        lock (Gate)
        {
            var path = PrivateKeyPath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            MoveOldKey(path);
            var rsa = RSA.Create();
            if (File.Exists(path))
                rsa.ImportFromPem(File.ReadAllText(path));
            else
            {
                rsa.KeySize = 2048;
                StandInFiles.WriteAtomically(path, rsa.ExportPkcs8PrivateKeyPem(), ownerOnly: true);
            }
            if (!File.Exists(PublicKeyPath))
                StandInFiles.WriteAtomically(PublicKeyPath, rsa.ExportSubjectPublicKeyInfoPem());
            return rsa;
        }
    }

    /// <summary>Earlier versions kept the key in the writable directory, where scripts read it: it moves out once, and no copy stays.</summary>
    private static void MoveOldKey(string path)
    {
        var old = PathHelper.GetWritablePath() + PrivateKeyFileName;
        if (!File.Exists(old))
            return;
        if (File.Exists(path))
        {
            File.Delete(old);
            Log.Warning($"[BillingSimulator] a second signing key in the writable directory was deleted; the one in {path} is kept");
            return;
        }
        File.Move(old, path);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Log.Info($"[BillingSimulator] signing key moved out of the scripts' reach to {path}");
    }

    /// <summary>The signature of <paramref name="data"/>: RSA with SHA-256 and PKCS #1 v1.5 padding over its UTF-8 bytes, in Base64.</summary>
    public static string Sign(RSA key, string data) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));

    /// <summary>Whether <paramref name="signature"/> is the signature of <paramref name="data"/> by the key published as <paramref name="publicKeyPem"/>.</summary>
    public static bool Verify(string publicKeyPem, string data, string signature)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(publicKeyPem);
        try
        {
            return rsa.VerifyData(Encoding.UTF8.GetBytes(data), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
