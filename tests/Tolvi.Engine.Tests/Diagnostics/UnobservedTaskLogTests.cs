/*
 * Checks that the exception of an abandoned task is logged once as an error, by dropping such a
 * task and forcing the garbage collector to finalize it.
 */
using System.Runtime.CompilerServices;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Tests.Diagnostics;

[Collection(FinalizerThreadCollection.Name)]
public sealed class UnobservedTaskLogTests
{
    [Fact]
    public void A_faulted_task_nobody_observed_reaches_the_log_as_an_error()
    {
        // Hooked twice on purpose: a second subscription would log the exception twice and break
        // the Assert.Single below.
        UnobservedTaskLog.Hook();
        UnobservedTaskLog.Hook();
        var lines = new List<(LogLevel Level, string Message)>();
        using (Log.Listen((level, message) => lines.Add((level, message))))
        {
            // One collection need not reach the task, so up to 10 attempts are made, ending at the
            // first matching line.
            for (var i = 0; i < 10 && !lines.Exists(IsOurs); i++)
            {
                LeaveFaultedTask();
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        var line = Assert.Single(lines, IsOurs);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith(UnobservedTaskLog.Context, line.Message);
    }

    private static bool IsOurs((LogLevel Level, string Message) line) => line.Message.Contains("left unobserved on purpose");

    /// <summary>
    /// Inlining could keep the task reachable from the test's own frame, and the collector would
    /// then not finalize it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveFaultedTask() =>
        Task.FromException(new InvalidOperationException("left unobserved on purpose"));
}
