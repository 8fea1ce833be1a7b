namespace Tolvi.Security.Tests;

/// <summary>Keys of this test run; every test sets the same values, so parallel tests agree.</summary>
internal static class TestKeys
{
    public const string ContentKey = "T3st!Key#With'Quote\"And~Symbols{}[]()<>0123456789abcdefghijkl";
    public const string DesKey = "13572468";
    public const string Alphabet = "K3QZ2HWB9N4RC5XMA7DJ8PSFYEG6TVUI";

    public static void Apply()
    {
        Crypt.Configure(ContentKey);
        EncryptionHandler.Configure(DesKey);
        Base32.Configure(Alphabet);
    }
}
