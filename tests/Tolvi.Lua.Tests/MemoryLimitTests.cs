/*
 * Drives a script into a 16 MiB limit, then checks that the same environment holds under a quarter
 * of it and runs another script.
 */
namespace Tolvi.Lua.Tests;

/// <summary>What a script that ran out of memory leaves to the calls after it.</summary>
public sealed class MemoryLimitTests
{
    [Fact]
    public void The_garbage_of_a_call_that_hit_the_limit_is_gone_before_the_next_call()
    {
        const long limit = 16L << 20;
        using var env = new LuaEnvironment(new LuaLimits(limit, TimeSpan.Zero));

        var error = Assert.Throws<LuaScriptException>(() => env.RunChunk("local t = {} while true do t[#t + 1] = ('x'):rep(512) .. #t end", "fill"));

        Assert.Contains("not enough memory", error.LuaMessage);
        Assert.True(env.MemoryInUse < limit / 4, $"{env.MemoryInUse} bytes still held after the failed call");
        // Makes over 6 MB of strings, which would not fit beside a first script's garbage near 16
        // MiB.
        env.RunChunk("local t = {} for i = 1, 12000 do t[i] = ('y'):rep(512) .. i end", "again");
        Assert.Equal(0, env.StackTop);
    }
}
