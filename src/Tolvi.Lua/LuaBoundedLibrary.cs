namespace Tolvi.Lua;

/// <summary>
/// Replacements for the standard functions whose C loops the time-limit hook never sees, run by the
/// bridge when a time limit is set. Each keeps its standard results and errors and adds a bound.
/// </summary>
/// <remarks>
/// Pattern matching goes to the standard matcher when its worst case for the subject's length is
/// small, and to the host's clock-watching matcher otherwise. Repetitions, moves and joins whose
/// result could not fit in the memory limit are refused at once; a large sort compares in Lua, where
/// the hook reaches it; a long text chunk is read in pieces, between which the hook runs.
/// </remarks>
internal static class LuaBoundedLibrary
{
    /// <summary>Worst-case steps of the standard matcher that one call may take.</summary>
    public const long MatcherBudget = 1L << 26;

    /// <summary>Elements above which a sort compares in Lua.</summary>
    public const int LuaSortAbove = 1 << 14;

    /// <summary>Text chunks longer than this are read in pieces of this size.</summary>
    public const int ChunkPiece = 1 << 16;

    /// <summary>The Lua source; its upvalues come from the bridge chunk it is part of.</summary>
    public static readonly string Source = $$"""
        do
          local strfind, strmatch, strgmatch, strgsub, strrep, strsub, strbyte = string.find, string.match, string.gmatch, string.gsub, string.rep, string.sub, string.byte
          local tmove, tconcat, tinsert, tremove, tsort, tunpack = table.move, table.concat, table.insert, table.remove, table.sort, table.unpack
          local tointeger, tonumber, huge = math.tointeger, tonumber, math.huge
          local maxbytes = tonumber(memlimit)
          if maxbytes <= 0 then maxbytes = math.maxinteger end
          -- Elements a table within the memory limit can hold, at 16 bytes a slot.
          local maxn = maxbytes // 16
          local mib = maxbytes >> 20
          local budget = matcherbudget

          local function checkstr(v, n, fname)
            local t = type(v)
            if t == "string" then return v end
            if t == "number" then return tostring(v) end
            error(format("bad argument #%d to '%s' (string expected, got %s)", n, fname, t), 3)
          end
          local function checkint(v, n, fname, default)
            if v == nil and default ~= nil then return default end
            local k = tointeger(v)
            if k == nil and type(v) == "string" then k = tonumber(v) k = k and tointeger(k) end
            if k ~= nil then return k end
            if tonumber(v) ~= nil then error(format("bad argument #%d to '%s' (number has no integer representation)", n, fname), 3) end
            error(format("bad argument #%d to '%s' (number expected, got %s)", n, fname, type(v)), 3)
          end
          local function posrelat(i, n)
            if i > 0 then return i elseif i == 0 or i < -n then return 1 end
            return n + i + 1
          end
          -- A standard function called from these replacements reports a bad argument as to '?': it is
          -- not found under its name any more. Its own errors carry no position; nested code's do.
          local function named(fname, ok, ...)
            if ok then return ... end
            local m = ...
            if type(m) ~= "string" or strfind(m, "^[^\n:]+:%d+: ") then error(m, 0) end
            m = strgsub(m, "to '%?'", "to '" .. fname .. "'", 1)
            error(m, 2)
          end
          local function toomany(fname, count)
            error(format("not enough memory: %s of %.0f elements is more than the scripts' memory limit of %d MiB holds", fname, count, mib), 3)
          end

          local costs, ncosts = {}, 0
          -- The standard matcher tries every start; at each, every repeated item may take every length.
          local function heavy(n, c, anchored)
            local per = (n + 1.0) ^ c[1] * 2.0 ^ c[2] * (c[4] + 1 + n * c[3])
            return (anchored and per or per * (n + 1)) > budget
          end
          -- The longest subject the standard matcher may take this pattern to (-1: none).
          local function safelength(c, anchored)
            if heavy(0, c, anchored) then return -1 end
            local lo, hi = 0, 1 << 40
            while lo < hi do
              local mid = (lo + hi + 1) // 2
              if heavy(mid, c, anchored) then hi = mid - 1 else lo = mid end
            end
            return lo
          end
          -- Short patterns only are kept: the cache must not hold on to a script's long strings.
          local function costof(p)
            local c = costs[p]
            if c == nil then
              c = { patterncost(p) }
              c.safe, c.free = safelength(c, strbyte(p, 1) == 94), safelength(c, false)
              if #p <= 256 then
                if ncosts >= 512 then costs, ncosts = {}, 0 end
                costs[p], ncosts = c, ncosts + 1
              end
            end
            return c
          end
          local function anchors(p) return strbyte(p, 1) == 94 end

          -- The search helpers are called in tail position: level 2 is the script.
          local function found(st, en, ncap, ...)
            if st == ERR then error(en, 2) end
            if st == nil then return nil end
            return st, en, ...
          end
          local function matched(s, st, en, ncap, ...)
            if st == ERR then error(en, 2) end
            if st == nil then return nil end
            if ncap == 0 then return strsub(s, st, en) end
            return ...
          end

          string.find = function(s, p, init, plain)
            s, p = checkstr(s, 1, "find"), checkstr(p, 2, "find")
            local n = #s
            local i = posrelat(checkint(init, 3, "find", 1), n)
            if i > n + 1 then return nil end
            local c = not plain and costof(p)
            if plain or not c[5] then
              if (n - i + 2.0) * (#p + 1) <= budget then return strfind(s, p, i, true) end
              return found(search(s, p, i - 1, false, -1, true, false))
            end
            if n - i + 1 <= c.safe then return strfind(s, p, i) end
            return found(search(s, p, i - 1, true, -1, false, false))
          end

          string.match = function(s, p, init)
            s, p = checkstr(s, 1, "match"), checkstr(p, 2, "match")
            local n = #s
            local i = posrelat(checkint(init, 3, "match", 1), n)
            if i > n + 1 then return nil end
            if n - i + 1 <= costof(p).safe then return strmatch(s, p, i) end
            return matched(s, search(s, p, i - 1, true, -1, false, false))
          end

          string.gmatch = function(s, p, init)
            s, p = checkstr(s, 1, "gmatch"), checkstr(p, 2, "gmatch")
            local n = #s
            local i = posrelat(checkint(init, 3, "gmatch", 1), n)
            if i > n + 1 then i = n + 2 end
            if n - i + 1 <= costof(p).free then return strgmatch(s, p, i) end
            local from, last = i - 1, -1
            local function step(st, en, ncap, ...)
              if st == ERR then error(en, 2) end
              if st == nil then from = n + 1 return nil end
              from, last = en, en
              if ncap == 0 then return strsub(s, st, en) end
              return ...
            end
            return function() return step(search(s, p, from, false, last, false, false)) end
          end

          -- A replacement text with its %0-%9 filled in; r holds start, end, capture count, captures.
          local function expand(repl, whole, r)
            if not strfind(repl, "%", 1, true) then return repl end
            local t, k, i, len = {}, 0, 1, #repl
            while i <= len do
              local j = strfind(repl, "%", i, true)
              if not j then k = k + 1 t[k] = strsub(repl, i) break end
              k = k + 1 t[k] = strsub(repl, i, j - 1)
              local d = strbyte(repl, j + 1)
              local v
              if d == 37 then v = "%"
              elseif d == 48 then v = whole
              elseif d and d >= 49 and d <= 57 then
                local index = d - 48
                if index > r[3] then
                  if index ~= 1 then error(format("invalid capture index %%%d", index), 3) end
                  v = whole
                else
                  v = r[3 + index]
                  if v == false then error("unfinished capture", 3) end
                end
              else
                error("invalid use of '%' in replacement string", 3)
              end
              k = k + 1 t[k] = v
              i = j + 2
            end
            return tconcat(t)
          end

          local function slowgsub(s, p, repl, tr, maxs, anchored)
            local out, k, count, from, last = {}, 0, 0, 0, -1
            while count < maxs do
              local r = { search(s, p, from, true, last, false, true) }
              local st, en, ncap = r[1], r[2], r[3]
              if st == ERR then error(en, 2) end
              if st == nil then break end
              count = count + 1
              local whole = strsub(s, st, en)
              local v
              if tr == "string" then
                v = expand(repl, whole, r)
              else
                -- A table sees the first capture only, a function all of them.
                for j = 4, tr == "table" and math.min(4, 3 + ncap) or 3 + ncap do if r[j] == false then error("unfinished capture", 2) end end
                if tr == "table" then v = repl[ncap == 0 and whole or r[4]]
                elseif ncap == 0 then v = repl(whole)
                else v = repl(tunpack(r, 4, 3 + ncap)) end
                if not v then v = whole
                elseif type(v) ~= "string" and type(v) ~= "number" then error(format("invalid replacement value (a %s)", type(v)), 2) end
              end
              out[k + 1], out[k + 2], k = strsub(s, from + 1, st - 1), v, k + 2
              from, last = en, en
              if anchored then break end
            end
            out[k + 1] = strsub(s, from + 1)
            return tconcat(out), count
          end

          string.gsub = function(s, p, repl, max)
            s, p = checkstr(s, 1, "gsub"), checkstr(p, 2, "gsub")
            local tr = type(repl)
            if tr == "number" then repl, tr = tostring(repl), "string"
            elseif tr ~= "string" and tr ~= "function" and tr ~= "table" then
              error(format("bad argument #3 to 'gsub' (string/function/table expected, got %s)", tr), 2)
            end
            local n = #s
            local maxs = checkint(max, 4, "gsub", n + 1)
            if n <= costof(p).safe then return strgsub(s, p, repl, maxs) end
            return slowgsub(s, p, repl, tr, maxs, anchors(p))
          end

          string.rep = function(s, n, sep)
            s = checkstr(s, 1, "rep")
            local k = checkint(n, 2, "rep")
            if sep ~= nil then sep = checkstr(sep, 3, "rep") end
            if k <= 0 then return "" end
            local unit = #s + (sep and #sep or 0)
            -- The standard rep loops n times even when there is nothing to copy.
            if unit == 0 then return "" end
            if unit > maxbytes / k then
              error(format("not enough memory: string.rep would make %.0f bytes, more than the scripts' memory limit of %d MiB", unit * 1.0 * k, mib), 2)
            end
            return strrep(s, k, sep)
          end

          table.move = function(a1, f, e, ...)
            local first, last = checkint(f, 2, "move"), checkint(e, 3, "move")
            if last * 1.0 - first >= maxn then toomany("table.move", last * 1.0 - first + 1) end
            return named("move", pcall(tmove, a1, f, e, ...))
          end

          table.concat = function(list, sep, i, j)
            if type(list) ~= "table" then return named("concat", pcall(tconcat, list, sep, i, j)) end
            local first = checkint(i, 3, "concat", 1)
            local last = j == nil and #list or checkint(j, 4, "concat")
            if last * 1.0 - first >= maxn then toomany("table.concat", last * 1.0 - first + 1) end
            return named("concat", pcall(tconcat, list, sep, first, last))
          end

          -- Inserting or removing inside a list moves every element after the position.
          -- Appending to or removing the last element of a table raises no argument error: no pcall for those.
          table.insert = function(t, ...)
            local n = select("#", ...)
            if type(t) == "table" then
              if n == 1 then return tinsert(t, ...) end
              if n == 2 and #t >= maxn then toomany("table.insert", #t) end
            end
            return named("insert", pcall(tinsert, t, ...))
          end
          table.remove = function(t, ...)
            if type(t) == "table" then
              if select("#", ...) == 0 then return tremove(t) end
              if #t >= maxn then toomany("table.remove", #t) end
            end
            return named("remove", pcall(tremove, t, ...))
          end

          local function less(a, b) return a < b end
          table.sort = function(t, comp)
            -- Not through pcall: an error in the order function keeps its traceback.
            if type(t) ~= "table" or (comp ~= nil and type(comp) ~= "function") then return named("sort", pcall(tsort, t, comp)) end
            do
              local n = #t
              if n >= maxn then toomany("table.sort", n) end
              if n > {{LuaSortAbove}} then
                local c = comp or less
                comp = function(a, b) return c(a, b) end
              end
            end
            return tsort(t, comp)
          end

          local textload = load
          load = function(chunk, name, ...)
            if type(chunk) == "string" and #chunk > {{ChunkPiece}} then
              local text, at = chunk, 1
              if name == nil then name = text end
              chunk = function()
                local piece = strsub(text, at, at + {{ChunkPiece - 1}})
                at = at + {{ChunkPiece}}
                return piece
              end
            end
            return textload(chunk, name, ...)
          end
        end

        """;
}
