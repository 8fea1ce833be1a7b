namespace Tolvi.Security.Tests;

/// <summary>Keys of this test run; every test sets the same values, so parallel tests agree.</summary>
internal static class TestKeys
{
    public const string ContentKey = "T3st!Key#With'Quote\"And~Symbols{}[]()<>0123456789abcdefghijkl";
    public const string DesKey = "13572468";
    public const string Alphabet = "23456789ABCDEFGHIJKMNPQRSTUVWXYZ";

    public static void Apply()
    {
        Crypt.Configure(ContentKey);
    }
}
