namespace Tolvi.Database;

/// <summary>
/// A key in the form the library derives from a passphrase: the 32-byte key and the 16-byte salt it
/// was derived with. Keying with it skips the library's own derivation; the file stays the same.
/// </summary>
public sealed record RawKey(byte[] Key, byte[] Salt);
