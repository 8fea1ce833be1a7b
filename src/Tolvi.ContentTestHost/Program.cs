namespace Tolvi.ContentTestHost;

/// <summary>
/// <c>tolvi-content-test-host SOURCE</c>: runs the script tests of the content source folder SOURCE;
/// <c>tolvi-content test</c> starts it. Exits 0 when every test passed, 1 when one failed, 2 on a usage error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: tolvi-content-test-host SOURCE");
            return 2;
        }
        return ContentScriptTests.Run(args[0], Console.Out) ? 0 : 1;
    }
}
