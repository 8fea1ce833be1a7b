using Tolvi.Content;

namespace Tolvi.ContentTestHost;

/// <summary>
/// <c>tolvi-content-test-host SOURCE</c> runs the script tests of the content source folder SOURCE;
/// <c>tolvi-content-test-host check [--no-scripts] SOURCE</c> checks its documents, pictures, data
/// lists and (without --no-scripts) script syntax and writes each problem as a line. <c>tolvi-content</c> starts it for both. Exits 0 when
/// every test passed (or nothing was found wrong), 1 when not, 2 on a usage error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case [var source]:
                return ContentScriptTests.Run(source, Console.Out) ? 0 : 1;
            case ["check", var source]:
                return Check(source, scripts: true);
            case ["check", "--no-scripts", var source]:
                return Check(source, scripts: false);
            default:
                Console.Error.WriteLine("usage: tolvi-content-test-host [check [--no-scripts]] SOURCE");
                return 2;
        }
    }

    private static int Check(string source, bool scripts)
    {
        var problems = ContentSourceCheck.Run(source, scripts);
        foreach (var problem in problems)
            Console.Out.WriteLine(problem);
        return problems.Count == 0 ? 0 : 1;
    }
}
