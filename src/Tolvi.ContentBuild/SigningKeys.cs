using System.Security.Cryptography;
using Tolvi.Content.Format;

namespace Tolvi.ContentBuild;

/// <summary>
/// The private key that signs catalogues. A studio keeps its key outside the repository; a
/// development key is made on first use in an untracked place and trusted only by local builds.
/// </summary>
public static class SigningKeys
{
    public const int KeySize = 3072;

    /// <summary>Reads an RSA private key from a PEM file.</summary>
    public static RSA Load(string path)
    {
        if (!File.Exists(path))
            throw new ContentException($"signing key {path} does not exist");
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
            return rsa;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new ContentException($"{path} holds no RSA private key in PEM form: {e.Message}");
        }
    }

    /// <summary>The development key at <paramref name="path"/>, made first when there is none; readable by the owner only.</summary>
    public static RSA LoadOrCreateDevelopmentKey(string path)
    {
        if (File.Exists(path))
            return Load(path);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var rsa = RSA.Create(KeySize);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new StreamWriter(stream);
            writer.Write(rsa.ExportPkcs8PrivateKeyPem());
        }
        try
        {
            File.Move(temporary, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another build made the key at the same moment; use that one.
            File.Delete(temporary);
            rsa.Dispose();
            return Load(path);
        }
        return rsa;
    }
}
