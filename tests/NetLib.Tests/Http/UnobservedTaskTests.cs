/*
 * Checks that uploads cut off by Abort or by a refused connection leave no faulted task whose
 * exception nobody looked at. The test listens to the static TaskScheduler event, runs ten uploads
 * one after another, then forces finalization so that forgotten exceptions surface before the list
 * is checked.
 */
using NetLib.Tests.Support;

namespace NetLib.Tests.Http;

public sealed class UnobservedTaskTests
{
    [Theory]
    [InlineData("/silent", 100, 50)]
    [InlineData("/silent", 4_000_000, 50)]
    [InlineData("/silent", 100, 0)]
    [InlineData("refused", 100, 50)]
    public void Aborted_and_failed_uploads_leave_no_unobserved_task_exception(string path, int bodySize, int abortAfterMs)
    {
        var unobserved = new List<Exception>();
        // The event is raised from the finalizer thread, hence the lock around the list.
        void Seen(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            lock (unobserved)
            {
                unobserved.Add(e.Exception);
            }
        }
        var server = TestServer.Shared;
        // Bound but never listening, this socket keeps the port reserved, so connecting to it is
        // refused.
        using var closed = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        closed.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var refused = ((System.Net.IPEndPoint)closed.LocalEndPoint!).Port;
        var client = Wait.StartedClient();
        TaskScheduler.UnobservedTaskException += Seen;
        try
        {
            new HttpRequestCtx(client, server.Url("/ok"), "GET").Send();
            Assert.Single(Wait.ForHttp(client, 1));
            for (var i = 0; i < 10; i++)
            {
                var url = path == "refused" ? $"http://127.0.0.1:{refused}/" : server.Url(path);
                var ctx = new HttpRequestCtx(client, url, "POST") { Headers = [] };
                ctx.SetBody(new byte[bodySize]);
                ctx.Send();
                Thread.Sleep(abortAfterMs);
                ctx.Abort();
                // A refused upload may have failed before Abort is called; either way one answer
                // is due per round.
                Assert.Single(Wait.ForHttp(client, 1));
            }
            // A task reports its exception when it is finalized, so late tasks get time to end
            // before the collections.
            Thread.Sleep(200);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= Seen;
            client.Shutdown();
        }
        lock (unobserved)
        {
            Assert.True(unobserved.Count == 0, string.Join("\n----\n", unobserved.Select(e => e.ToString())));
        }
    }
}
