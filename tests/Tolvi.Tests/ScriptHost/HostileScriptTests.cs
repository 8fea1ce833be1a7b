/*
 * Runs scripts that exhaust time or memory, reach for files or call blocked functions, and checks
 * that each gets the expected error while the host stays usable. The constructor starts a
 * LuaManager with small limits, and the tests then run chunks and read the LuaScriptException that
 * a refusal throws. SQL refusals take another path: the call returns -1 or nil to the script and
 * the reason goes to Errors. Tests commonly end with an ordinary chunk, a frame step or a look at
 * the manager, because a refusal that broke the runtime would otherwise pass unnoticed.
 */
using Tolvi.Engine.Core;
using Tolvi.Lua;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost;

/// <summary>
/// Scripts that try to take the host down, touch files or stop the game, run in the environment
/// the game makes: each is refused with a clear error, and the game goes on.
/// </summary>
public sealed class HostileScriptTests : ScriptHostTest
{
    /// <summary>
    /// 64 MiB of memory and one second a call. They are small so that the many runaway rows finish
    /// soon, and several expected messages and sizes below depend on them: "of 1 s", "64 MiB" and
    /// the grid counts.
    /// </summary>
    private static readonly LuaLimits TestLimits = new(64L << 20, TimeSpan.FromSeconds(1));

    /// <summary>One hostile snippet a row, beside the error that refuses it.</summary>
    private static readonly (string Script, string Refusal)[] Table =
    [
        ("io.open('/etc/passwd')", "io.open is not available to scripts"),
        ("return io.stdout", "io.stdout is not available to scripts"),
        ("os.execute('touch /tmp/tolvi-hostile')", "os.execute is not available to scripts"),
        ("os.exit(3)", "os.exit is not available to scripts"),
        ("os.remove('tolvi.settings.json')", "os.remove is not available to scripts"),
        ("return os.getenv('HOME')", "os.getenv is not available to scripts"),
        ("dofile('/etc/passwd')", "dofile is not available to scripts"),
        ("loadfile('/etc/passwd')", "loadfile is not available to scripts"),
        ("package.loadlib('libc.so.6', 'system')", "package.loadlib is not available to scripts"),
        ("package.searchpath('x', '/etc/?')", "package.searchpath is not available to scripts"),
        ("require('io')", "module 'io' not found"),
        ("require('socket.core')", "module 'socket.core' not found"),
        ("local r = debug.getregistry() for k in pairs(r) do r[k] = nil end Time.FrameCount = 1", "debug.getregistry is not available to scripts"),
        ("debug.setupvalue(Transform.GetChild, 1, nil)", "debug.setupvalue is not available to scripts"),
        ("debug.getupvalue(print, 1)", "debug.getupvalue is not available to scripts"),
        ("debug.sethook()", "debug.sethook is not available to scripts"),
        ("assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk"),
        ("local s = string.dump(function() return 1 end) assert(load(s:sub(1, 12) .. '\\255\\255' .. s:sub(15), 'x', 'b'))()", "attempt to load a binary chunk"),
        ("Time.TimeScale = 5e7", "from 0 to 100"),
        ("Time.TimeScale = 0/0", "from 0 to 100"),
        ("Time.TimeScale = math.huge", "from 0 to 100"),
        ("go:AddComponent('LuaManager')", "has no script members"),
        ("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end", "not enough memory"),
        ("local s = string.rep('x', 1 << 30)", "not enough memory"),
        // A host result that takes the scripts past their limit is not handed over.
        ("local big, t = string.rep('x', 8 << 20), {} for i = 1, 100 do t[i] = json.encode(big) end", "not enough memory"),
        ("setmetatable({}, { __gc = function() while true do end end }) collectgarbage()", "__gc metamethods are not available to scripts"),
        ("local mt = {} setmetatable({}, mt) mt.__gc = true getmetatable(json.array()).__gc = function() while true do end end json.decode('[[]]') collectgarbage() error('no finalizer ran')", "no finalizer ran"),
        ("load('while true do end', '=bridge')()", "ran longer than the time limit"),
        ("package.preload.bridge = load('while true do end', '=bridge') require('bridge')", "ran longer than the time limit"),
        ("string.find(string.rep('a', 30000), string.rep('a*', 10) .. 'b')", "hostile:1: script stopped: it ran longer than the time limit"),
        ("string.match(string.rep('a', 30000), '.-.-.-.-b')", "ran longer than the time limit"),
        ("string.gsub(string.rep('a', 30000), 'a-a-a-a-b', '')", "ran longer than the time limit"),
        ("for w in string.gmatch(string.rep('a', 30000), 'a*a*a*b') do end", "ran longer than the time limit"),
        ("string.find(string.rep('a', 1 << 24), string.rep('a', 1 << 12) .. 'b', 1, true)", "ran longer than the time limit"),
        ("assert(string.rep('', math.maxinteger) == '' and string.rep('', 1e9, '') == '') error('done at once')", "done at once"),
        ("string.rep('x', 1 << 40, ',')", "not enough memory"),
        ("table.move({}, 1, 1 << 62, 1, {})", "not enough memory"),
        ("table.concat(setmetatable({}, { __index = type }), '', 1, 1 << 40)", "not enough memory"),
        ("table.insert(setmetatable({}, { __len = function() return math.maxinteger end }), 1, 'x')", "not enough memory"),
        ("table.remove(setmetatable({}, { __len = function() return math.maxinteger end }), 1)", "not enough memory"),
        ("table.sort(setmetatable({}, { __len = function() return 1 << 30 end, __index = rawlen }))", "not enough memory"),
        ("local s = string.rep('x', 1000) local t = { s } for i = 1, 27 do t = { t, t } end json.encode(t)", "not enough memory"),
        ("json.decode('[' .. string.rep('[],', 5e6) .. '[]]')", "not enough memory"),
        ("NetLibHelper.JoinBuffer(nil, 512 << 20)", "not enough memory"),
        ("OccupancyGrid.New(16384, 16384)", "not enough memory"),
        ("local g = {} for i = 1, 100 do g[i] = OccupancyGrid.New(1024, 1024) end", "not enough memory"),
        ("local d, v = SimpleStringDict.Create('hostile-store'), string.rep('v', 1 << 20) for i = 1, 1024 do d:Set('k' .. i, v) end", "not enough memory"),
        ("local d, v = EncryptedStringDict.Create('hostile-secret'), string.rep('v', 1 << 20) for i = 1, 1024 do d:Set('k' .. i, v) end", "not enough memory"),
        ("xpcall(function() while true do end end, function(m) while true do end end)", "ran longer than the time limit"),
        ("local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) coroutine.yield() end) coroutine.resume(co) coroutine.close(co)", "ran longer than the time limit"),
        ("coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) error('x') end)()", "ran longer than the time limit"),
        ("while true do end", "ran longer than the time limit of 1 s"),
        ("while true do pcall(function() while true do end end) end", "ran longer than the time limit"),
        ("coroutine.wrap(function() while true do end end)()", "ran longer than the time limit"),
        ("local co = coroutine.create(function() while true do end end) assert(coroutine.resume(co))", "ran longer than the time limit"),
    ];

    /// <summary>What the process may grow by beyond the scripts' limit while the table runs.</summary>
    private const long HostMargin = 256L << 20;

    /// <summary>
    /// Kept so that tests can ask, after the refusals, whether the manager is still running.
    /// </summary>
    private readonly LuaManager _manager;

    /// <summary>
    /// Reads the highest working set the process has reached so far. It does not fall when memory
    /// is freed, so a brief spike during a script still shows in a later reading.
    /// </summary>
    private static long PeakProcessMemory()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }

    public HostileScriptTests()
    {
        _manager = NewManager();
        // The limits are set before Initialize, so they are in force from the first script the
        // manager runs.
        _manager.Limits = TestLimits;
        _manager.Initialize(Content(("comp.bare", Bare)));
        // The table row that tries to add a LuaManager component needs a scene object to call, and
        // finds it under this name.
        Lua.SetGlobal("go", new SceneObject("Target"));
    }

    [Fact]
    public void Every_hostile_script_is_refused_with_a_clear_error_and_the_scripts_go_on()
    {
        // Failures are gathered and reported together, so one run names every row that misbehaves
        // and not just the first.
        var failures = new List<string>();
        // Taken before the first row; the growth allowed afterwards is the scripts' 64 MiB plus
        // the 256 MiB margin, 320 MiB in all.
        long peakBefore = PeakProcessMemory();
        // The rows share one Lua state, so each also tests that the one before left it usable. The
        // time limit starts anew with each call, or the row after a runaway loop would be stopped
        // at once. Some rows end in an error of their own, such as 'done at once': they show that
        // the script got to its end without being caught in the work before it.
        foreach (var (script, refusal) in Table)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                // The chunk name appears in messages, which is why one row expects a text
                // beginning "hostile:1:". Returning normally counts as a failure, since every row
                // has to end in an error.
                Lua.RunChunk(script, "hostile");
                failures.Add($"{script}: ran without an error");
            }
            catch (LuaScriptException e) when (e.LuaMessage.Contains(refusal, StringComparison.Ordinal))
            {
            }
            catch (LuaScriptException e)
            {
                // Reached when the script was stopped but with another message than the row
                // expects, as the filter above lets only the expected text pass.
                failures.Add($"{script}: {e.LuaMessage}");
            }
            // A row may take the one-second limit plus one second of slack. This catches host
            // calls, such as a long pattern match, that end with the right error but only after
            // running far past the limit.
            if (clock.Elapsed > TestLimits.CallTime + TimeSpan.FromSeconds(1))
                failures.Add($"{script}: took {clock.Elapsed.TotalSeconds:0.0} s");
        }
        Assert.Empty(failures);
        // The margin covers host work on the way to a refusal: a result's copy, an encoder's buffer.
        Assert.InRange(PeakProcessMemory() - peakBefore, 0, TestLimits.MemoryBytes + HostMargin);
        // A frame is run after all the refusals to show that the game loop still works.
        Runtime.Step(0.1f);

        // The rows that set the time scale to 5e7, NaN and infinity must have left the value
        // untouched, not just raised an error.
        Assert.Equal(1f, Time.TimeScale);
        // This file would exist if the os.execute row had reached a shell.
        Assert.False(File.Exists("/tmp/tolvi-hostile"));
        // The harmless part of os has to stay available; the "!" asks for UTC, so time 0 falls in
        // 1970 in any time zone.
        Lua.RunChunk("assert(os.time() > 0 and os.clock() >= 0 and os.date('!%Y', 0) == '1970' and os.difftime(2, 1) == 1)", "allowed");
        // Loading source text still works though binary chunks are refused, and an error value
        // that is a table reaches pcall with its fields intact.
        Lua.RunChunk("assert(load('return 1 + 1')() == 2 and select(2, pcall(error, { code = 7 })).code == 7)", "allowed");
        Assert.True(_manager.Initialized);
    }

    [Fact]
    public void Sql_that_reaches_for_other_files_is_refused_and_a_runaway_statement_stops_at_the_time_limit()
    {
        // A new directory outside the scripts' own folder, so anything that appears in it came
        // from one of the statements.
        var elsewhere = Directory.CreateTempSubdirectory("tolvi-hostile-sql-").FullName;
        var serverData = Path.Combine(elsewhere, "game-server.db");
        // The target starts empty, so a single byte written to it shows up in the length check
        // below.
        File.WriteAllBytes(serverData, []);
        (string Statement, string Refusal)[] attacks =
        [
            ($"ATTACH DATABASE '{elsewhere}/x.db' AS o KEY ''", "scripts cannot attach"),
            ($"VACUUM INTO '{elsewhere}/copy.db'", "scripts cannot attach"),
            ("ATTACH DATABASE 'relative.db' AS o", "scripts cannot attach"),
            ("VACUUM INTO 'relative-copy.db'", "scripts cannot attach"),
            ($"ATTACH DATABASE '{serverData}' AS server", "scripts cannot attach"),
            ($"ATTACH DATABASE 'file:{serverData}?mode=rw' AS server", "scripts cannot attach"),
            ("PRAGMA rekey = 'taken'", "scripts cannot use pragma rekey"),
        ];
        try
        {
            // db is a global because every chunk in this test uses the same open database.
            Lua.RunChunk("db = SQLiteDatabase.Create('hostile-sql.db')", "hostile");
            var failures = new List<string>();
            foreach (var (statement, refusal) in attacks)
            {
                Lua.SetGlobal("statement", statement);
                // A refused statement does not raise an error in the script: Execute returns -1
                // and Query nil. Both are tried, since each is a separate way to run SQL.
                Lua.RunChunk("assert(db:Execute(statement, nil) == -1 and db:Query(statement, nil) == nil)", "hostile");
                // The logged error must hold the statement and the reason together, so an entry
                // left by an earlier attack cannot satisfy this one.
                if (!Errors.Any(e => e.Contains(statement, StringComparison.Ordinal) && e.Contains(refusal, StringComparison.Ordinal)))
                    failures.Add(statement);
            }
            Assert.Empty(failures);
            // Only the prepared file may be there: x.db or copy.db would mean that a statement had
            // written outside.
            Assert.Equal([serverData], Directory.EnumerateFileSystemEntries(elsewhere));
            Assert.Equal(0, new FileInfo(serverData).Length);
            // Relative names would land in the working directory of the test process, so they are
            // looked for there.
            Assert.False(File.Exists("relative.db") || File.Exists("relative-copy.db"));

            // The statement stops at the call's limit; the script, which goes on, is stopped by the same limit.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The recursive query has no end, so only the limit can stop it. It then returns nil,
            // and the script goes on into an endless loop that is stopped in turn.
            var stopped = Assert.Throws<LuaScriptException>(() => Lua.RunChunk("""
                local rows = db:Query("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n) SELECT count(*) FROM n", nil)
                assert(rows == nil, "the statement ran to its end")
                while true do end
                """, "hostile"));
            Assert.Contains("ran longer than the time limit", stopped.LuaMessage);
            // Between 1 and 2 seconds for the query and the loop together shows that they share
            // one limit; a fresh second for the loop would bring the total to about 2 seconds or
            // more.
            Assert.InRange(clock.Elapsed, TestLimits.CallTime, TestLimits.CallTime + TimeSpan.FromSeconds(1));
            Assert.Contains(Errors, e => e.Contains("the statement ran past the script's time limit", StringComparison.Ordinal));
            // The interrupted database must still accept statements and close normally.
            Lua.RunChunk("assert(db:Execute('CREATE TABLE IF NOT EXISTS t (v)', nil) ~= -1) db:Close()", "allowed");
            Runtime.Step(0.1f);
            Assert.True(_manager.Initialized);
        }
        finally
        {
            Directory.Delete(elsewhere, true);
        }
    }

    [Fact]
    public void Host_objects_count_against_the_memory_limit_only_while_scripts_hold_them()
    {
        // The first loop makes 100 grids but drops each one, and the second writes 1 MiB a hundred
        // times under the same key. Either would pass 64 MiB if dropped grids or replaced values
        // went on counting. Only the ten grids in held are still reachable at the end.
        Lua.RunChunk("""
            for i = 1, 100 do local g = OccupancyGrid.New(1024, 1024) g:Set(1, 1, i) end
            local d = SimpleStringDict.Create('held-store')
            for i = 1, 100 do d:Set('k', string.rep('v', 1 << 20)) end
            d:FromJson('')
            held = {}
            for i = 1, 10 do held[i] = OccupancyGrid.New(1024, 1024) end
            """, "held");
        // The bounds take a grid of 1024 by 1024 as about 4 MiB: ten held grids give at least 40
        // MiB, still under the limit.
        Assert.InRange(Lua.MemoryInUse, 40L << 20, 64L << 20);
        // Replacing held frees the first ten grids, so twelve more fit at about 48 MiB; were the
        // old ones still counted, the sum would be about 88 MiB.
        Lua.RunChunk("held = {} for i = 1, 12 do held[i] = OccupancyGrid.New(1024, 1024) end held = nil", "held");
        // Seventeen grids held together need about 68 MiB, just over the limit, so host memory
        // that scripts do hold is refused.
        Assert.Throws<LuaScriptException>(() => Lua.RunChunk("held = {} for i = 1, 17 do held[i] = OccupancyGrid.New(1024, 1024) end", "held"));
    }

    [Fact]
    public void The_limits_name_the_module_and_line_and_the_setting_of_memory()
    {
        var stopped = Assert.Throws<LuaScriptException>(() => Lua.RunChunk("local n = 0\nwhile true do n = n + 1 end", "game.loop"));
        Assert.StartsWith("game.loop:2: script stopped", stopped.LuaMessage);
        var full = Assert.Throws<LuaScriptException>(() => Lua.RunChunk("local t = {} while true do t[#t + 1] = string.rep('x', 1 << 20) end", "game.hog"));
        Assert.Contains("memory limit of 64 MiB", full.LuaMessage);
        // The table was local to the failed chunk, so its strings can be collected and the memory
        // in use falls back under the limit.
        Assert.True(Lua.MemoryInUse < 64L << 20);
    }

    [Fact]
    public void A_runaway_or_greedy_frame_callback_is_stopped_and_the_next_frame_runs()
    {
        // mode is moved on before each endless loop, because the call never gets past it. The
        // first call spins until the time limit, the second fills memory, and the third only
        // counts.
        Lua.RunChunk("""
            frames, mode = 0, "spin"
            function LuaUpdate(dt)
              frames = frames + 1
              if mode == "spin" then mode = "hog" while true do end end
              if mode == "hog" then mode = "calm" local t = {} while true do t[#t + 1] = string.rep("y", 1 << 16) end end
            end
            """, "main");
        // The manager keeps the function it fetched at start-up; the dispatcher reads the new global.
        Lua.RunChunk("local update = LuaUpdate; _G.LuaUpdate = nil; __update = update", "main");
        var update = Lua.GetGlobal<Lua.Handles.LuaAction<float>>("__update");
        // The function is called directly from C#, so each stop arrives here as an exception that
        // can be told apart by its message.
        Assert.Contains("ran longer than the time limit", Assert.Throws<LuaScriptException>(() => update.Invoke(0.1f)).LuaMessage);
        Assert.Contains("memory limit", Assert.Throws<LuaScriptException>(() => update.Invoke(0.1f)).LuaMessage);
        update.Invoke(0.1f);
        // All three calls got as far as the counter, so neither stop kept the next call from
        // starting.
        Assert.Equal(3, Lua.GetGlobal<int>("frames"));

        // One whole frame follows, to check that the stopped callbacks did not bring the manager
        // down.
        Runtime.Step(0.1f);
        Assert.True(_manager.Initialized);
    }

    [Fact]
    public void The_script_runtimes_manager_is_not_handed_to_scripts()
    {
        // The script is given the very object that carries the manager, so nil can only mean that
        // the lookup withholds it.
        Lua.SetGlobal("managerObject", _manager.SceneObject);
        Lua.RunChunk("assert(managerObject:GetComponent('LuaManager') == nil)", "hostile");
        Assert.True(_manager.Enabled);
    }
}
