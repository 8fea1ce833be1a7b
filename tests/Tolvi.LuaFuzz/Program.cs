using System.Diagnostics;
using Tolvi.Content.Format.Settings;
using Tolvi.Engine.Core;
using Tolvi.Lua;
using Tolvi.ScriptHost;
using Tolvi.Startup;

namespace Tolvi.LuaFuzz;

/// <summary>
/// Feeds generated Lua programs to the game's script environment for a while and checks that each
/// ends within the time limit plus a second, that the scripts' and the process's memory stay bounded
/// and that the environment still runs a chunk afterwards. Exit code 0 when all held; otherwise the
/// failing program is printed. A program that hangs the process is printed and the process killed.
/// Usage: [--seconds N] [--seed N] [--hold (a hung process stays, for a debugger)] | --program FILE (runs one program, as printed by a failure)
/// </summary>
public static class Program
{
    public static readonly LuaLimits Limits = new(64L << 20, TimeSpan.FromSeconds(0.25));

    /// <summary>What the process may grow by beyond the scripts' limit: host copies and buffers on the way to a refusal.</summary>
    public const long ProcessMargin = 512L << 20;

    /// <summary>Classes a program reaches besides the standard library; the rest need a running game or the network.</summary>
    private static readonly HashSet<string> FuzzedClasses =
        ["Vector2", "Vector3", "Quaternion", "Color", "LayerMask", "Keyframe", "AnimationCurve", "Vector2Int", "OccupancyGrid", "MEUtil", "SimpleStringDict", "Time"];

    private static readonly TimeSpan Allowed = Limits.CallTime + TimeSpan.FromSeconds(1);

    public static int Main(string[] args)
    {
        double seconds = Option(args, "--seconds", 5);
        int seed = (int)Option(args, "--seed", Environment.TickCount);
        string writable = Directory.CreateTempSubdirectory("tolvi-lua-fuzz-").FullName;
        try
        {
            Application.WritableDirectory = writable;
            SecuritySettings.Apply(BuildSettings.Current);
            int file = Array.IndexOf(args, "--program");
            return file >= 0 ? RunOne(File.ReadAllText(args[file + 1])) : Run(TimeSpan.FromSeconds(seconds), seed, args.Contains("--hold"));
        }
        finally
        {
            Directory.Delete(writable, recursive: true);
        }
    }

    private static int Run(TimeSpan duration, int seed, bool hold)
    {
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        long programs = 0, errors = 0, maxRss = 0;
        TimeSpan longest = TimeSpan.Zero;
        string? current = null;
        long started = 0;
        using var watchdog = new Timer(_ =>
        {
            // A program the limits did not stop: the process is stuck, so it reports and ends itself.
            if (Volatile.Read(ref current) is { } program && Stopwatch.GetElapsedTime(Volatile.Read(ref started)) > Allowed + TimeSpan.FromSeconds(10))
            {
                Console.Error.WriteLine($"hang: seed {seed}, program {programs}:\n{program}");
                Console.Error.Flush();
                if (!hold) Environment.Exit(3);
            }
        }, null, 1000, 1000);

        LuaEnvironment? env = null;
        long baseline = 0;
        try
        {
            while (clock.Elapsed < duration)
            {
                if (env is null || programs % 200 == 0)
                {
                    env?.Dispose();
                    env = LuaManager.CreateEnvironment(Limits);
                    env.Log = static (_, _) => { };
                    if (baseline == 0) baseline = Environment.WorkingSet;
                }
                var generator = new LuaProgramGenerator(random, [.. env.RegisteredClasses.Where(c => FuzzedClasses.Contains(c.Name))]);
                string program = generator.Next();
                Volatile.Write(ref started, Stopwatch.GetTimestamp());
                Volatile.Write(ref current, program);
                try
                {
                    env.RunChunk(program, "fuzz");
                }
                catch (LuaScriptException)
                {
                    errors++;
                }
                TimeSpan took = Stopwatch.GetElapsedTime(started);
                Volatile.Write(ref current, null);
                programs++;
                if (took > longest) longest = took;
                long rss = Environment.WorkingSet;
                maxRss = Math.Max(maxRss, rss);
                string? failure =
                    took > Allowed ? $"took {took.TotalSeconds:0.00} s" :
                    env.MemoryInUse > Limits.MemoryBytes ? $"scripts hold {env.MemoryInUse >> 20} MiB" :
                    rss > baseline + Limits.MemoryBytes + ProcessMargin ? $"process grew to {rss >> 20} MiB from {baseline >> 20} MiB" : null;
                if (failure is null && !NextCallRuns(env)) failure = "the next call did not run";
                if (failure is not null)
                {
                    Console.Error.WriteLine($"failed: {failure}; seed {seed}, program {programs}:\n{program}");
                    return 1;
                }
            }
        }
        finally
        {
            env?.Dispose();
        }
        Console.WriteLine($"programs {programs}, errors {errors}, max RSS {maxRss >> 20} MiB, longest program {longest.TotalMilliseconds:0} ms, seed {seed}, {clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    private static int RunOne(string program)
    {
        using var env = LuaManager.CreateEnvironment(Limits);
        var clock = Stopwatch.StartNew();
        try
        {
            env.RunChunk(program, "fuzz");
            Console.WriteLine($"ran in {clock.ElapsedMilliseconds} ms");
        }
        catch (LuaScriptException e)
        {
            Console.WriteLine($"{e.LuaMessage} after {clock.ElapsedMilliseconds} ms");
        }
        return clock.Elapsed > Allowed || !NextCallRuns(env) ? 1 : 0;
    }

    private static bool NextCallRuns(LuaEnvironment env)
    {
        try
        {
            // Syntax only: a program may have emptied the libraries, which is its own business.
            env.RunChunk("local t = {} for i = 1, 3 do t[i] = i * 2 end if #t ~= 3 or t[3] ~= 6 then error('wrong') end", "next");
            return true;
        }
        catch (LuaScriptException e)
        {
            Console.Error.WriteLine(e.LuaMessage);
            return false;
        }
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    }
}
