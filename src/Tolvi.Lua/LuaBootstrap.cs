using System.Text;

namespace Tolvi.Lua;

/// <summary>The Lua half of the bridge, run once when an environment starts.</summary>
internal static class LuaBootstrap
{
    /// <summary>Fixed-arity error wrappers exist up to this many arguments; beyond it a vararg wrapper serves.</summary>
    public const int MaxFixedArity = 6;

    /// <summary>Key of the wrapper for host functions that return several values (any arity).</summary>
    public const int ManyResults = -2;

    public static readonly string Source = Build();

    private static string Build()
    {
        var sb = new StringBuilder();
        sb.Append("""
            local ERR, hostprint = ...
            local error, tostring, type, select, concat = error, tostring, type, select, table.concat
            local traceback, getinfo, setmetatable, format, insert = debug.traceback, debug.getinfo, setmetatable, string.format, table.insert

            local function handler(m)
              if type(m) ~= "string" then m = tostring(m) end
              return traceback(m, 2)
            end

            -- Host functions never raise; they return ERR and a message, and these wrappers raise for them.
            local wraps = {}
            wraps[-1] = function(f) return function(...) local r, e = f(...) if r == ERR then error(e, 2) end return r end end
            -- Called in tail position, so level 2 is still the script that called the host function.
            local function checkmany(r, ...) if r == ERR then error((...), 2) end return r, ... end

            """);
        for (int n = 0; n <= MaxFixedArity; n++)
        {
            string args = string.Join(", ", Enumerable.Range(1, n).Select(i => "a" + i));
            sb.Append($"wraps[{n}] = function(f) return function({args}) local r, e = f({args}) if r == ERR then error(e, 2) end return r end end\n");
        }
        sb.Append($"wraps[{ManyResults}] = function(f) return function(...) return checkmany(f(...)) end end\n");
        sb.Append("""

            local function makeclass(methods, getters, setters, name)
              local mt = { __name = name, __metatable = name }
              mt.__index = function(self, k)
                local m = methods[k]
                if m ~= nil then return m end
                local g = getters[k]
                if g ~= nil then
                  local r, e = g(self)
                  if r == ERR then error(e, 2) end
                  return r
                end
                error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
              end
              mt.__newindex = function(self, k, v)
                local s = setters[k]
                if s ~= nil then
                  local r, e = s(self, v)
                  if r == ERR then error(e, 2) end
                  return
                end
                if getters[k] ~= nil or methods[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
                error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
              end
              mt.__tostring = function(self) return format("%s: %p", name, self) end
              return mt
            end

            local function getf(t, k) return t[k] end
            local function setf(t, k, v) t[k] = v end
            local function sourceof(f) local i = getinfo(f, "S") return i and i.short_src end
            local objcache = setmetatable({}, { __mode = "v" })
            local fnids = setmetatable({}, { __mode = "k" })

            local function addsearcher(find)
              insert(package.searchers, 2, function(name)
                local f, extra = find(name)
                if f == ERR then error(extra, 2) end
                if f == nil then return extra end
                return f, extra
              end)
            end

            local function constant(v) return function() return v end end
            local function setpreload(name, opener) package.preload[name] = opener end

            print = function(...)
              local n = select("#", ...)
              local t = {}
              for i = 1, n do t[i] = tostring((select(i, ...))) end
              hostprint(concat(t, "\t"))
            end

            return handler, wraps, makeclass, getf, setf, sourceof, objcache, fnids, addsearcher, constant, setpreload
            """);
        return sb.ToString();
    }
}
