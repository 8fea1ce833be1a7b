/*
 * Runs host work from scripts under a 200 ms call limit and records what RunningCallOverdue
 * reports during the call, after it and after disposal.
 */
using Tolvi.Lua.Binding;

namespace Tolvi.Lua.Tests;

/// <summary>Host work a script started sees when that script's call has passed its time limit, and only then.</summary>
public sealed class CallDeadlineTests
{
    [Fact]
    public void Host_work_sees_the_running_call_pass_its_limit_and_nothing_once_the_call_or_the_environment_ends()
    {
        var seen = new List<bool>();
        var env = new LuaEnvironment(new LuaLimits(0, TimeSpan.FromMilliseconds(200)));
        env.Register(new LuaStaticClass("Host", typeof(Math)).StaticMethod("Work", (int milliseconds) =>
        {
            Thread.Sleep(milliseconds);
            seen.Add(LuaEnvironment.RunningCallOverdue);
        }));

        env.RunChunk("Host.Work(0)", "quick");
        // Work sleeps 300 ms, past the limit, and so records true; the endless loop then gives the
        // limit Lua code to interrupt.
        Assert.Contains("ran longer than the time limit", Assert.Throws<LuaScriptException>(() => env.RunChunk("Host.Work(300) while true do end", "slow")).LuaMessage);
        Assert.Equal([false, true], seen);
        Assert.False(LuaEnvironment.RunningCallOverdue);

        env.Dispose();
        Thread.Sleep(300);
        Assert.False(LuaEnvironment.RunningCallOverdue);
    }
}
