using System.Security.Cryptography;
using Tolvi.Content;
using Tolvi.Database;
using Tolvi.Engine.Core;
using Tolvi.Lua;
using Tolvi.Lua.Handles;
using Tolvi.Platform.Testing;
using Tolvi.ScriptHost;
using Tolvi.ScriptHost.Bindings;
using Tolvi.Security;
using Tolvi.Startup;

namespace Tolvi.ContentTestHost;

/// <summary>
/// Runs the content's script tests: every "*_test.lua" under the source's <see cref="TestsFolder"/>
/// is a module returning a table of test functions. Each file gets a fresh engine runtime and a
/// fresh environment as the game's scripts see it, with the content's modules requirable and the
/// platform services as scripted doubles whose outcomes the tests set (<c>TestServices</c>); their
/// encrypted databases take a key made for the run.
/// </summary>
public static class ContentScriptTests
{
    public const string TestsFolder = ContentSourceCheck.TestsFolder;

    public const string FilePattern = "*_test.lua";

    // Runs one test module; answers "passed failed" on its first line, then the report.
    private const string Runner = """
        function __tolvi_run_tests(moduleName)
          local out, passed, failed = {}, 0, 0
          local ok, tests = xpcall(require, debug.traceback, moduleName)
          if not ok then
            return "0 1\nFAIL " .. moduleName .. " (loading)\n" .. tostring(tests)
          end
          if type(tests) ~= "table" then
            return "0 1\nFAIL " .. moduleName .. ": the file returns no table of test functions"
          end
          local names = {}
          for name, test in pairs(tests) do
            if type(test) == "function" then names[#names + 1] = name end
          end
          table.sort(names)
          for _, name in ipairs(names) do
            local fine, err = xpcall(tests[name], debug.traceback)
            if fine then
              passed = passed + 1
              out[#out + 1] = "ok   " .. moduleName .. "." .. name
            else
              failed = failed + 1
              out[#out + 1] = "FAIL " .. moduleName .. "." .. name .. "\n" .. tostring(err)
            end
          end
          return passed .. " " .. failed .. "\n" .. table.concat(out, "\n")
        end
        """;

    /// <summary>Runs every test file of <paramref name="source"/>, writes each result and the closing line "N passed, N failed"; true when none failed.</summary>
    public static bool Run(string source, TextWriter output)
    {
        var tests = Path.Combine(source, TestsFolder);
        var files = Directory.Exists(tests)
            ? Directory.GetFiles(tests, FilePattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];
        int passed = 0, failed = 0;
        // Test stores are enciphered with a key of this run's own.
        EncryptionHandler.Configure(RandomNumberGenerator.GetInt32(100_000_000).ToString("D8", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var file in files)
        {
            var module = Path.GetRelativePath(tests, file)[..^".lua".Length].Replace(Path.DirectorySeparatorChar, '.');
            var (p, f) = RunFile(source, tests, module, output);
            passed += p;
            failed += f;
        }
        if (files.Count == 0)
            output.WriteLine($"no test files ({FilePattern}) under {Path.GetFullPath(tests)}");
        output.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0;
    }

    private static (int Passed, int Failed) RunFile(string source, string tests, string module, TextWriter output)
    {
        var writable = Directory.CreateTempSubdirectory("tolvi-content-test-").FullName;
        var hostRun = HostRun.Start(new HostRunSetup { WritableDirectory = writable });
        // Test databases live in each file's temporary folder: a key of this run's own will do.
        SQLiteDatabase.Password = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        ScriptTestServices.Install();
        try
        {
            using var env = LuaManager.CreateEnvironment(LuaLimits.Default);
            foreach (var binding in HostBindings.ScriptTestsOnly)
                env.Register(binding);
            env.Log = (_, message) => output.WriteLine(message);
            env.IsLogged = static _ => true;
            var scripts = Path.Combine(source, LuaManager.ScriptKeyPrefix);
            env.AddLoader(LuaFolderLoader.For(scripts));
            env.AddLoader(LuaFolderLoader.For(tests));
            // Failures name the files under the source folder, where an editor finds them.
            env.SourceFileOf = name => (LuaFolderLoader.FileOf(scripts, name) ?? LuaFolderLoader.FileOf(tests, name)) is { } file
                ? Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/')
                : null;
            env.RunChunk(Runner, "test runner");
            using var run = env.GetGlobal<LuaFunc<string, string>>("__tolvi_run_tests");
            var report = env.NameFiles(run.Invoke(module));
            var firstLine = report.IndexOf('\n');
            var counts = report[..firstLine].Split(' ');
            output.WriteLine(report[(firstLine + 1)..]);
            return (int.Parse(counts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(counts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (LuaScriptException e)
        {
            output.WriteLine($"FAIL {module}\n{e.Message}");
            return (0, 1);
        }
        finally
        {
            hostRun.Dispose();
            EngineRuntime.Reset();
            Directory.Delete(writable, recursive: true);
        }
    }
}
