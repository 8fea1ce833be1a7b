using System.Diagnostics;
using Tolvi.TestKit;

namespace Tolvi.ContentTools.Tests;

public sealed class ContentScriptTestsTests
{
    [Fact]
    public async Task The_sample_contents_script_tests_pass()
    {
        var (exit, output) = await RunTool("test", RepositoryContent());
        Assert.True(exit == 0, output);
        Assert.Matches(@"(?m)^[1-9]\d* passed, 0 failed\s*\z", output);
    }

    [Fact]
    public async Task A_failing_test_a_broken_file_and_a_file_without_tests_fail_the_run_with_tracebacks()
    {
        var source = ContentTestKit.NewDirectory("script-tests");
        ContentTestKit.Write(source, "Assets/Scripts/Lua/game/score.lua", "local m = {}\nfunction m.double(n) return n * 2 end\nreturn m\n");
        ContentTestKit.Write(source, "Tests/score_test.lua", """
            local score = require("game.score")
            local t = {}
            function t.doubles() assert(score.double(2) == 4) end
            function t.wrong_on_purpose()
              local got = score.double(3)
              assert(got == 7, "double(3) gave " .. got)
            end
            function t.host_api() assert(Vector2.New(1, 2).Y == 2) end
            function t.fails_inside_the_module() score.double({}) end
            return t
            """);
        ContentTestKit.Write(source, "Tests/broken_test.lua", "local t = {\nreturn t\n");
        ContentTestKit.Write(source, "Tests/nothing_test.lua", "return 42\n");
        ContentTestKit.Write(source, "Tests/helper.lua", "error('not a test file, never run')\n");

        var (exit, output) = await RunTool("test", source);

        Assert.Equal(1, exit);
        Assert.Contains("ok   score_test.doubles", output);
        Assert.Contains("ok   score_test.host_api", output);
        Assert.Contains("FAIL score_test.wrong_on_purpose", output);
        // Locations name the files under the source folder, so an editor can open them at the line.
        Assert.Contains("Tests/score_test.lua:6: double(3) gave 6", output);
        Assert.Contains("Assets/Scripts/Lua/game/score.lua:2: attempt to perform arithmetic", output);
        Assert.Contains("Tests/score_test.lua:9: in ", output);
        Assert.Contains("stack traceback:", output);
        Assert.Contains("FAIL broken_test", output);
        Assert.Contains("FAIL nothing_test: the file returns no table of test functions", output);
        Assert.DoesNotContain("never run", output);
        Assert.EndsWith("2 passed, 4 failed", output.TrimEnd());
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "groups.json")))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("the repository's content folder");
    }

    private static async Task<(int Exit, string Output)> RunTool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout + await stderr);
    }
}
