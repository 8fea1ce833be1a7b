/*
 * Builds the Lua chunk that prepares a script environment, by joining literal text, generated
 * wrapper functions and the bounded library into one string. When the chunk runs, it takes the
 * host's functions, markers and limits as arguments and keeps the standard functions it needs in
 * locals. It then replaces or narrows the globals that scripts see and returns its helpers to the
 * host. Host failures travel as a marker and a message, which the wrappers turn into Lua errors at
 * the caller's position. With a time limit set, the hook, the coroutine functions and the bounded
 * library work together to stop long calls, sharing the locals declared in the first pieces.
 */
using System.Text;

namespace Tolvi.Lua;

/// <summary>The Lua half of the bridge, run once when an environment starts.</summary>
/// <remarks>
/// It also trims the standard libraries to the set scripts get: the base library without dofile
/// and loadfile and with load for text chunks only; string, table, math, utf8, coroutine; os.time,
/// os.clock, os.date, os.difftime; debug.traceback; require with package.preload and the host's
/// loaders. Whatever else a script names there raises "... is not available to scripts".
/// </remarks>
internal static class LuaBootstrap
{
    /// <summary>Fixed-arity error wrappers exist up to this many arguments; beyond it a vararg wrapper serves.</summary>
    public const int MaxFixedArity = 6;

    /// <summary>Key of the wrapper for host functions that return several values (any arity).</summary>
    public const int ManyResults = -2;

    /// <summary>
    /// Built once, when the type is initialized, and the same text serves whatever limits are set,
    /// because the limits reach the chunk as arguments and are tested in Lua. Building it reads
    /// LuaBoundedLibrary.Source, which refers to nothing here, so the two initializers do not
    /// depend on each other in a circle.
    /// </summary>
    public static readonly string Source = Build();

    /// <summary>
    /// The pieces form a single Lua chunk, so a local declared in one is visible in those after it
    /// and their order matters: wraps, mine and checkmany must exist before the generated lines,
    /// and refuse and only before the closing piece uses them.
    /// </summary>
    private static string Build()
    {
        var sb = new StringBuilder();
        // The first Lua line fixes the order of the host's arguments; a value inserted in the
        // middle shifts those after it. The locals hold the standard functions as they are now, so
        // the bridge keeps working when globals are replaced later, by this chunk or by a script.
        // ERR raises at level 2, which puts the caller's position before the message; RETHROW
        // raises at level 0, which leaves the error unchanged. The blank last line of the literal
        // ends the text with a newline; without it, the closing 'end' would run into the generated
        // 'wraps[0]'.
        sb.Append("""
            local ERR, RETHROW, hostprint, overdue, limit, entered, left, search, patterncost, memlimit, matcherbudget = ...
            local error, tostring, type, select, concat = error, tostring, type, select, table.concat
            local traceback, getinfo, setmetatable, format, insert = debug.traceback, debug.getinfo, setmetatable, string.format, table.insert
            local sethook, rawload, cocreate, coresume, coclose = debug.sethook, load, coroutine.create, coroutine.resume, coroutine.close

            -- A value that is not a string keeps its identity: it travels boxed with its traceback.
            -- The bridge's own functions that pass errors on, which the time-limit hook lets finish;
            -- a script can name a chunk as it likes but cannot add to this table.
            local own = setmetatable({}, { __mode = "k" })
            local function mine(f) own[f] = true return f end

            -- A value that is not a string keeps its identity: it travels boxed with its traceback.
            local errorbox = { __metatable = false }
            local handler = mine(function(m)
              if type(m) == "string" then return traceback(m, 2) end
              return setmetatable({ value = m, trace = traceback(nil, 2) }, errorbox)
            end)

            -- Host functions never raise; they return ERR and a message, and these wrappers raise for them.
            -- RETHROW passes on an error a script raised in a callback, as it was raised.
            local wraps = {}
            wraps[-1] = function(f) return mine(function(...) local r, e = f(...) if r == ERR then error(e, 2) elseif r == RETHROW then error(e, 0) end return r end) end
            -- Called in tail position, so level 2 is still the script that called the host function.
            local function checkmany(r, ...)
              if r == ERR then error((...), 2) elseif r == RETHROW then error((...), 0) end
              return r, ...
            end

            """);
        // Runs from 0 to MaxFixedArity inclusive, giving wraps[0] to wraps[6]. A fixed wrapper
        // hands its host function exactly n arguments: wraps[2] called with one value passes that
        // value and nil, and a third value is dropped. The vararg wrapper at -1 instead passes on
        // as many as it got.
        for (int n = 0; n <= MaxFixedArity; n++)
        {
            // The second argument of Range is a count, so n = 3 gives "a1, a2, a3" and n = 0 gives
            // no names, which makes a function without parameters.
            string args = string.Join(", ", Enumerable.Range(1, n).Select(i => "a" + i));
            // The same list serves as the parameters and as the call's arguments. The host
            // function is not called in tail position, so the wrapper is still level 1 when it
            // raises and level 2 is the script that called it. Only r is returned; a second result
            // counts only as the error value beside ERR or RETHROW.
            sb.Append($"wraps[{n}] = function(f) return mine(function({args}) local r, e = f({args}) if r == ERR then error(e, 2) elseif r == RETHROW then error(e, 0) end return r end) end\n");
        }
        // In the many-results wrapper the tail call replaces the wrapper's frame with checkmany's,
        // so checkmany is the function the hook finds while an error is being passed on. Unless it
        // is registered too, the time-limit error could displace the host's message.
        sb.Append($"mine(checkmany)\n");
        // The negative key cannot meet an arity from the loop, nor the vararg wrapper at -1.
        // Results pass through complete: 1, 2, 3 arrive as r = 1 plus 2, 3 and leave as 1, 2, 3,
        // while a host function that returns nothing yields a single nil.
        sb.Append($"wraps[{ManyResults}] = function(f) return mine(function(...) return checkmany(f(...)) end) end\n");
        // In makeclass a method wins over a getter of the same name, and a getter's nil is
        // returned as nil, not reported as a missing member. The limit is compared with the string
        // "0", so it must be passed as a string. The hook skips frames whose short source is
        // "bridge", which ties it to the name this chunk is loaded under. In resume, coresume has
        // finished before resumed calls left, so entered and left pair up even when the coroutine
        // fails, since coresume returns the failure and does not raise it.
        sb.Append("""

            local function makeclass(methods, getters, setters, name)
              local mt = { __name = name, __metatable = name }
              mt.__index = mine(function(self, k)
                local m = methods[k]
                if m ~= nil then return m end
                local g = getters[k]
                if g ~= nil then
                  local r, e = g(self)
                  if r == ERR then error(e, 2) elseif r == RETHROW then error(e, 0) end
                  return r
                end
                error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
              end)
              mt.__newindex = mine(function(self, k, v)
                local s = setters[k]
                if s ~= nil then
                  local r, e = s(self, v)
                  if r == ERR then error(e, 2) elseif r == RETHROW then error(e, 0) end
                  return
                end
                if getters[k] ~= nil or methods[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
                error("'" .. tostring(k) .. "' is not a member of " .. name, 2)
              end)
              mt.__tostring = function(self) return format("%s: %p", name, self) end
              return mt
            end

            local function getf(t, k) return t[k] end
            local function setf(t, k, v) t[k] = v end
            local function sourceof(f) local i = getinfo(f, "S") return i and i.short_src end
            local objcache = setmetatable({}, { __mode = "v" })
            local fnids = setmetatable({}, { __mode = "k" })

            local function addsearcher(find)
              insert(package.searchers, 2, mine(function(name)
                local f, extra = find(name)
                if f == ERR then error(extra, 2) end
                if f == nil then return extra end
                return f, extra
              end))
            end

            local function constant(v) return function() return v end end
            local function setpreload(name, opener) package.preload[name] = opener end

            print = function(...)
              local n = select("#", ...)
              local t = {}
              for i = 1, n do t[i] = tostring((select(i, ...))) end
              hostprint(concat(t, "\t"))
            end

            -- A callback that runs past its time is stopped from inside Lua: the host's watchdog arms
            -- this hook (every instruction) on the threads that are running, and the hook raises.
            -- Each thread has the hook registered but switched off, so normal running pays nothing.
            local hook
            hook = function()
              if overdue() then
                local i = getinfo(2, "Slf")
                -- The bridge's wrappers are passing an error on; let them, so its message stays.
                if i and own[i.func] then return end
                -- The message names the script's line, not that of a bridge function it called.
                local level = 2
                while i and i.short_src == "bridge" do
                  level = level + 1
                  i = getinfo(level, "Sl")
                end
                local where = i and i.currentline and i.currentline > 0 and (i.short_src .. ":" .. i.currentline .. ": ") or ""
                error(where .. "script stopped: it ran longer than the time limit of " .. limit .. " s", 0)
              end
              sethook(hook, "", 0) -- armed for a call that has ended: stand down
            end
            local function calm() sethook(hook, "", 0) end
            -- Switched on (with a count never reached) so that the host can read the hook's native
            -- function; the host then switches it off (calm).
            if limit ~= "0" then sethook(hook, "", 1 << 30) end

            local function refuse(name)
              return function() error(name .. " is not available to scripts", 2) end
            end
            local function only(libname, lib, keep)
              local t = {}
              for _, k in ipairs(keep) do t[k] = lib[k] end
              return setmetatable(t, {
                __index = function(_, k) error(libname .. "." .. tostring(k) .. " is not available to scripts", 2) end,
                __metatable = false,
              })
            end

            -- Finalizers run inside any allocation, host pushes included, with hooks off: scripts get none.
            -- Lua marks an object for finalizing when its metatable has __gc as it is set, so refusing
            -- such a metatable here is enough; a __gc added to it later is never called.
            local rawget, pcall, gsub = rawget, pcall, string.gsub
            local function badsetmetatable(ok, m) error((gsub(m, "to '%?'", "to 'setmetatable'", 1)), 2) end
            _ENV.setmetatable = function(t, mt)
              local kind = type(mt)
              if kind == "table" and rawget(mt, "__gc") ~= nil then error("__gc metamethods are not available to scripts", 2) end
              -- Called from here the standard function would name itself '?' in its argument errors.
              if type(t) ~= "table" or (kind ~= "table" and kind ~= "nil") then return badsetmetatable(pcall(setmetatable, t, mt)) end
              return setmetatable(t, mt)
            end

            dofile = refuse("dofile")
            loadfile = refuse("loadfile")
            load = function(chunk, name, mode, ...)
              -- An explicit nil environment differs from none, so the count of arguments is kept.
              if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
              return rawload(chunk, name, "t")
            end
            if limit ~= "0" then
              coroutine.create = function(f)
                local co = cocreate(f)
                sethook(co, hook, "", 0)
                return co
              end
              -- The watchdog must know which coroutines are running to arm them.
              local function resumed(...) left() return ... end
              local function resume(co, ...)
                if type(co) ~= "thread" then return coresume(co, ...) end
                entered(co)
                return resumed(coresume(co, ...))
              end
              coroutine.resume = resume
              -- Closing runs the coroutine's pending __close handlers on its own stack: it runs, so it is watched.
              local costatus = coroutine.status
              local function close(co)
                -- Only these two close; for the rest the standard function raises, before anything runs.
                if type(co) ~= "thread" or (costatus(co) ~= "suspended" and costatus(co) ~= "dead") then return coclose(co) end
                entered(co)
                return resumed(coclose(co))
              end
              coroutine.close = close
              -- The hook's error calls the message handler inside the hook, where hooks are off: once the
              -- call is past its time the script's handler is skipped, so it cannot loop unstopped.
              local rawxpcall = xpcall
              xpcall = function(f, h, ...)
                if type(h) ~= "function" then return rawxpcall(f, h, ...) end
                return rawxpcall(f, function(m) if overdue() then return m end return h(m) end, ...)
              end
              local unwrap = mine(function(co, ok, ...)
                if ok then return ... end
                close(co)
                local e = ...
                error(e, type(e) == "string" and 2 or 0)
              end)
              coroutine.wrap = function(f)
                local co = coroutine.create(f)
                return function(...) return unwrap(co, resume(co, ...)) end
              end
            end

            """);
        // The test is made in Lua, when the chunk runs. The bounded source must follow the piece
        // above, because it captures the text-only load defined there and wraps it; placed
        // earlier, its load would be overwritten. It is one do block ending in a newline, so its
        // many locals stay out of the chunk's scope and the 'end' added here stands alone. A
        // memory limit of 64 MiB lets table functions handle up to 67108864 / 16 = 4194304
        // elements, and zero or less means no such cap. A sort of 16384 elements keeps the
        // standard comparison; 16385 switches to one in Lua.
        sb.Append("if limit ~= \"0\" then\n").Append(LuaBoundedLibrary.Source).Append("end\n");
        // The trimmed os and debug also go into package.loaded, so that require returns the same
        // tables as the globals. Searchers are cleared from the end down to 2, leaving only the
        // preload searcher; addsearcher later inserts at 2, so adding A and then B makes require
        // ask preload, B, A. The metatable on package makes the removed loadlib and searchpath
        // raise when read. The host receives the returned values by position, so their order is
        // part of the contract.
        sb.Append("""

            os = only("os", os, { "time", "clock", "date", "difftime" })
            debug = only("debug", debug, { "traceback" })
            io = only("io", {}, {})
            package.loaded.os, package.loaded.debug = os, debug
            package.loadlib, package.searchpath = nil, nil
            for i = #package.searchers, 2, -1 do package.searchers[i] = nil end
            setmetatable(package, {
              __index = function(_, k) error("package." .. tostring(k) .. " is not available to scripts", 2) end,
              __metatable = false,
            })

            return handler, wraps, makeclass, getf, setf, sourceof, objcache, fnids, addsearcher, constant, setpreload, calm, errorbox
            """);
        // Nothing can be appended after the last piece, since Lua accepts a return only as the
        // final statement of a block.
        return sb.ToString();
    }
}
