namespace Tolvi.Lua.Tests;

/// <summary>
/// Runs a Lua test script: the script returns a table of test functions, each run in its own
/// protected call. Fails with every failing test's message and traceback.
/// </summary>
internal static class LuaScriptRunner
{
    private const string Runner = """
        local tests = ...
        local names = {}
        for name in pairs(tests) do names[#names + 1] = name end
        table.sort(names)
        local failures = {}
        for _, name in ipairs(names) do
          local ok, err = xpcall(tests[name], debug.traceback)
          if not ok then failures[#failures + 1] = name .. ": " .. tostring(err) end
        end
        __test_count = #names
        __test_failures = table.concat(failures, "\n\n")
        """;

    public static void Run(LuaEnvironment env, string script)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Scripts", script);
        env.RunChunk($"__tests = (function() {File.ReadAllText(path)}\nend)()", script);
        env.RunChunk(Runner.Replace("...", "__tests"), "runner");
        Assert.True(env.GetGlobal<long>("__test_count") > 0, "no tests in " + script);
        string failures = env.GetGlobal<string>("__test_failures");
        if (failures.Length > 0) Assert.Fail(failures);
        Assert.Equal(0, env.StackTop);
    }
}
