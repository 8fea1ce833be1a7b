using System.Text;
using Tolvi.Lua;
using Tolvi.Lua.Handles;

namespace Tolvi.ScriptHost;

/// <summary>
/// The developer's one-line Lua console: runs a line in the game's running environment (its
/// globals, its modules) and gives back what it returned, or its error. A line is tried as an
/// expression first ("1 + 2", "player.name"), then as a statement ("x = 3"). Nothing a line does can
/// escape as an exception: a compile error, a runtime error and a line stopped by the scripts'
/// limits all come back as an error result.
/// </summary>
public sealed class ScriptConsole
{
    /// <summary>The chunk name errors of console lines carry.</summary>
    public const string ChunkName = "console";

    private const string HelperGlobal = "__tolvi_console";

    // Runs inside the game's environment; reaches it only through the standard library the scripts have.
    private const string HelperSource = """
        local holder = __tolvi_console
        __tolvi_console = nil
        local load, pack, concat, tostring, type, pairs, xpcall, traceback, format =
          load, table.pack, table.concat, tostring, type, pairs, xpcall, debug.traceback, string.format
        local function show(v)
          if type(v) == "string" then return format("%q", v) end
          if type(v) ~= "table" then return tostring(v) end
          local parts, n = {}, 0
          for k, item in pairs(v) do
            n = n + 1
            if n > 8 then parts[#parts + 1] = "…" break end
            local value = type(item) == "table" and tostring(item) or show(item)
            parts[#parts + 1] = (type(k) == "string" and k or "[" .. tostring(k) .. "]") .. " = " .. value
          end
          return "{ " .. concat(parts, ", ") .. " }"
        end
        local function run(line)
          local f = load("return " .. line, "=console", "t")
          if not f then
            local err
            f, err = load(line, "=console", "t")
            if not f then return false, err end
          end
          local r = pack(xpcall(f, function(m)
            -- The console's own frames below the line are no concern of the developer's.
            local t = type(m) == "string" and traceback(m, 2) or traceback(show(m), 2)
            local at = t:find("\n%s*%[C%]: in %a+ '%a*xpcall'")
            return at and t:sub(1, at - 1) or t
          end))
          if not r[1] then return false, tostring(r[2]) end
          local parts = {}
          for i = 2, r.n do parts[#parts + 1] = show(r[i]) end
          return true, concat(parts, "\t")
        end
        -- The typed handle reads one result: the text goes through the holder.
        holder.run = function(line)
          local ok, text = run(line)
          holder.text = text
          return ok
        end
        """;

    private LuaEnvironment? _environment;
    private LuaFunc<string, bool>? _run;
    private LuaTable? _holder;

    /// <summary>Runs <paramref name="line"/> in the scripts of <see cref="LuaManager.Instance"/>.</summary>
    public ConsoleResult Run(string line)
    {
        if (LuaManager.Instance is not { IsAlive: true, Environment: { } environment })
            return new ConsoleResult(false, "the scripts are not running");
        return Run(environment, line);
    }

    /// <summary>Runs <paramref name="line"/> in <paramref name="environment"/>.</summary>
    public ConsoleResult Run(LuaEnvironment environment, string line)
    {
        var printed = new StringBuilder();
        var log = environment.Log;
        // What the line prints still reaches the log, and the console shows it too.
        environment.Log = (level, text) =>
        {
            if (level == LuaLogLevel.Info)
                printed.Append(printed.Length == 0 ? "" : "\n").Append(text);
            log?.Invoke(level, text);
        };
        try
        {
            if (!ReferenceEquals(environment, _environment))
                Prepare(environment);
            var ok = _run!.Invoke(line);
            var text = _holder!.Get<string?>("text") ?? "";
            return new ConsoleResult(ok, ok && text.Length == 0 ? "(no value)" : text, printed.ToString());
        }
        catch (Exception e) when (e is LuaScriptException or InvalidCastException or ObjectDisposedException)
        {
            _environment = null;
            return new ConsoleResult(false, e.Message, printed.ToString());
        }
        finally
        {
            environment.Log = log;
        }
    }

    private void Prepare(LuaEnvironment environment)
    {
        _run?.Dispose();
        _holder?.Dispose();
        _run = null;
        _holder = null;
        _environment = null;
        var holder = environment.NewTable();
        environment.SetGlobal(HelperGlobal, holder);
        environment.RunChunk(HelperSource, "console helper");
        _holder = holder;
        _run = holder.Get<LuaFunc<string, bool>>("run");
        _environment = environment;
    }
}
