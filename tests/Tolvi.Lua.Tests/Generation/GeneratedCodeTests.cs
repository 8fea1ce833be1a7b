/*
 * Compares each file that ArityTemplates renders with the copy in the repository, one theory case
 * per path. Only the path travels as test data, and the test renders again to find its text. In
 * regeneration mode the file is written first and then compared.
 */
namespace Tolvi.Lua.Tests.Generation;

public sealed class GeneratedCodeTests
{
    public static TheoryData<string> GeneratedFiles() => [.. ArityTemplates.Files().Select(f => f.Path)];

    [Theory]
    [MemberData(nameof(GeneratedFiles))]
    public void The_checked_in_file_is_what_the_template_renders(string path)
    {
        // Single also fails when two rendered files share a path.
        var expected = ArityTemplates.Files().Single(f => f.Path == path).Text;
        var file = Path.Combine(RepositoryRoot(), path);
        if (Environment.GetEnvironmentVariable("TOLVI_REGENERATE") == "1")
            File.WriteAllText(file, expected);

        // Line ends are normalised on the file's side only, because the template already uses \n;
        // a checkout with \r\n therefore still matches.
        Assert.True(File.Exists(file) && File.ReadAllText(file).ReplaceLineEndings("\n") == expected,
            $"{path} is not what {nameof(ArityTemplates)} renders: edit the template, not the file, and run this test with TOLVI_REGENERATE=1.");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder; Parent is null above the drive root, which ends the
        // loop.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Tolvi.slnx")))
                return directory.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above the test output");
    }
}
