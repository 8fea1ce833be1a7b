using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tolvi.Engine.Storage;

namespace Tolvi.Database;

/// <summary>
/// Database keys derived ahead of use, so that no statement waits for a key derivation on the game
/// thread. The library would derive the same key itself on the first page it touches — PBKDF2 with
/// HMAC-SHA512 over the passphrase and the file's first 16 bytes (its salt), 256,000 rounds — and hold
/// the caller for a large part of a second. New files get this installation's salt, whose key the
/// start-up derives on a worker thread; a file keyed either way opens with the passphrase.
/// </summary>
internal static class DatabaseKeys
{
    /// <summary>The preferences key of the salt new database files get, as hexadecimal digits.</summary>
    public const string SaltPreference = "DatabaseSalt";

    private const int SaltBytes = 16;
    private const int KeyBytes = 32;
    private const int Rounds = 256_000;

    private static readonly ConcurrentDictionary<(string Password, string Salt), Lazy<Task<byte[]>>> s_keys = new();

    /// <summary>Starts deriving the key of new files on a worker thread. Game thread (reads the preferences).</summary>
    public static void Prepare(string password) => Derive(password, InstallSalt());

    /// <summary>
    /// The key for the file at <paramref name="path"/>: under the file's own salt when it has one, under this
    /// installation's salt for a new file. Waits for a derivation that is still running.
    /// </summary>
    public static RawKey For(string path, string password)
    {
        var salt = ReadSalt(path) ?? InstallSalt();
        return new RawKey(Derive(password, salt).GetAwaiter().GetResult(), salt);
    }

    private static Task<byte[]> Derive(string password, byte[] salt) =>
        s_keys.GetOrAdd((password, Convert.ToHexString(salt)), _ => new Lazy<Task<byte[]>>(() => Task.Run(() =>
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Rounds, HashAlgorithmName.SHA512, KeyBytes)))).Value;

    private static byte[]? ReadSalt(string path)
    {
        if (!File.Exists(path))
            return null;
        using var file = File.OpenRead(path);
        if (file.Length < SaltBytes)
            return null;
        var salt = new byte[SaltBytes];
        file.ReadExactly(salt);
        return salt;
    }

    private static byte[] InstallSalt()
    {
        var stored = Preferences.GetString(SaltPreference);
        if (stored.Length == SaltBytes * 2 && stored.All(Uri.IsHexDigit))
            return Convert.FromHexString(stored);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        Preferences.SetString(SaltPreference, Convert.ToHexString(salt));
        // NB: files made with this salt before a crash would otherwise need their own derivation next time.
        Preferences.Save();
        return salt;
    }
}
