/*
 * Checks which globals, modules and resources a script can reach in a LuaEnvironment. The first
 * test compares the documented catalogue with the live globals in both directions, the second
 * loads modules from a temporary folder, and the third makes scripts exceed a time and a memory
 * limit. xUnit creates an instance per test, so the shared field is a fresh environment each time;
 * the limits test makes its own two.
 */
using Tolvi.Lua.Docs;

namespace Tolvi.Lua.Tests;

/// <summary>The standard library set scripts get is the one the reference documents, and modules come from the host only.</summary>
public sealed class LibrarySetTests : IDisposable
{
    private readonly LuaEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Every_documented_library_member_is_there_and_the_base_library_has_nothing_else()
    {
        foreach (var (library, members) in LuaApiCatalog.StandardLibraries)
        {
            // Base functions are plain globals, so they are looked up in _G and not in a table
            // named base.
            string table = library == "base" ? "_G" : library;
            // The "*" entry is skipped, as it is not looked up as a member name. rawget ignores
            // metatables, so only a value really stored in the table counts.
            foreach (string member in members.Where(m => m != "*"))
                _env.RunChunk($"assert(rawget({table}, '{member}') ~= nil, '{library}.{member}')", "documented");
        }
        // Relies on the base library being the first catalogue entry. Each name becomes a Lua
        // table entry such as ['print'] = true.
        string baseNames = string.Join(", ", LuaApiCatalog.StandardLibraries[0].Members.Select(m => $"['{m}'] = true"));
        // The reverse check: a global that is neither a documented base name nor in the extra
        // lists fails. Names listed here are permitted, not required. The doubled $ leaves single
        // braces to Lua.
        _env.RunChunk($$"""
            local documented = { {{baseNames}}, IsAbsent = true, dofile = true, loadfile = true }
            for _, lib in ipairs({ "string", "table", "math", "utf8", "coroutine", "os", "debug", "package", "io" }) do documented[lib] = true end
            for k, v in pairs(_G) do
              assert(documented[k], "undocumented global " .. tostring(k))
            end
            """, "documented");
    }

    [Fact]
    public void A_folder_loader_finds_modules_inside_its_folder_only()
    {
        string root = Directory.CreateTempSubdirectory("tolvi-editor-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "editor", "tools"));
            File.WriteAllText(Path.Combine(root, "editor", "tools", "grid.lua"), "return { size = 8 }");
            // This file really exists beside the root, so a loader that climbed out of its folder
            // would find it and the test would fail.
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.lua"), "return 'escaped'");
            // The leading bytes 1b 4c 75 61 are the signature of a precompiled Lua chunk.
            File.WriteAllBytes(Path.Combine(root, "compiled.lua"), [0x1b, (byte)'L', (byte)'u', (byte)'a', 0x54, 0]);
            _env.AddLoader(LuaFolderLoader.For(root));

            _env.RunChunk("assert(require('editor.tools.grid').size == 8)", "editor");
            foreach (string name in (string[])["..outside", "../outside", "/etc/passwd", "editor/../../outside"])
            {
                var missing = Assert.Throws<LuaScriptException>(() => _env.RunChunk($"require('{name}')", "editor"));
                Assert.Contains($"module '{name}' not found", missing.LuaMessage);
            }
            // The file is inside the root and is found, so the failure is the refusal of binary
            // chunks, not a missing module.
            var binary = Assert.Throws<LuaScriptException>(() => _env.RunChunk("require('compiled')", "editor"));
            Assert.Contains("attempt to load a binary chunk", binary.LuaMessage);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            // Deleting the root does not remove this file, which lies next to it.
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.lua"));
        }
    }

    [Fact]
    public void Limits_hold_inside_callbacks_that_a_host_function_runs()
    {
        // Each environment sets one limit and passes zero for the other, so each script below
        // meets the one it is meant for. 32L << 20 is 33,554,432.
        using var timed = new LuaEnvironment(new LuaLimits(0, TimeSpan.FromSeconds(0.2)));
        using var bounded = new LuaEnvironment(new LuaLimits(32L << 20, TimeSpan.Zero));
        // host_calls takes a script function as a delegate and runs it at once, so the script is
        // entered a second time from inside a host call.
        foreach (var env in (LuaEnvironment[])[timed, bounded])
            env.SetGlobal("host_calls", (Action<Action>)(callback => callback()));
        var error = Assert.Throws<LuaScriptException>(() => timed.RunChunk("host_calls(function() while true do end end)", "nested"));
        Assert.Contains("nested:1: script stopped", error.LuaMessage);
        // The outer table keeps each new table reachable, so garbage collection cannot free the
        // memory and the limit is reached.
        error = Assert.Throws<LuaScriptException>(() => bounded.RunChunk("host_calls(function() local t = {} while true do t[#t + 1] = {} end end)", "nested"));
        Assert.Contains("not enough memory", error.LuaMessage);
        // After the error the same environment must still run a nested call and have an empty
        // stack.
        foreach (var env in (LuaEnvironment[])[timed, bounded])
        {
            env.RunChunk("host_calls(function() ok = true end)", "nested");
            Assert.True(env.GetGlobal<bool>("ok"));
            Assert.Equal(0, env.StackTop);
        }
    }
}
