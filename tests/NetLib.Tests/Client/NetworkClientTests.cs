/*
 * Drives NetworkClient from outside through its whole life: posting before start-up, retries,
 * timeouts, aborts and both kinds of shutdown. Tests create their own client, send request
 * contexts and collect the back contexts through Wait, which must be done for a result to be seen.
 * The HTTP server is shared, so requests that are counted carry a fresh GUID key, and the server's
 * count for that key tells how many attempts really reached it.
 */
using System.Diagnostics;
using System.Net;
using NetLib.Tests.Support;

namespace NetLib.Tests.Client;

public sealed class NetworkClientTests
{
    private readonly TestServer _server = TestServer.Shared;

    /// <summary>
    /// The calls wait in the client until Startup, and the order of the begin callbacks must equal
    /// the order of sending. The answers themselves may arrive in another order, so only their
    /// number and results are checked.
    /// </summary>
    [Fact]
    public void Calls_sent_before_startup_are_handled_after_it_in_posting_order()
    {
        var client = new NetworkClient();
        var begun = new List<ulong>();
        var calls = Enumerable.Range(0, 5).Select(_ =>
        {
            var ctx = new HttpRequestCtx(client, _server.Url("/ok?size=1"), "GET");
            ctx.BeginCallback = c => begun.Add(c.MessageId);
            return ctx;
        }).ToList();
        calls.ForEach(c => c.Send());
        // Gives the client time to handle the calls wrongly early; nothing may come back yet.
        Thread.Sleep(200);
        Assert.Empty(Wait.ForHttp(client, 1, TimeSpan.FromMilliseconds(50)));
        client.Startup();
        // A second start must change nothing: still five answers and one begin callback for each
        // call.
        client.Startup();
        try
        {
            var got = Wait.ForHttp(client, 5);
            Assert.Equal(5, got.Count);
            Assert.Equal(calls.Select(c => c.MessageId), begun);
            Assert.All(got, b => Assert.Equal(ResultCode.Succeeded, b.Rcode));
        }
        finally
        {
            client.Shutdown();
        }
    }

    /// <summary>
    /// HTTP and UDP calls draw from one sequence. After SetMessageId(1000) the next id is 1001; the
    /// call given 77 uses up no number, so the UDP call gets 1002.
    /// </summary>
    [Fact]
    public void Message_ids_follow_the_sequence_and_recreated_calls_keep_theirs()
    {
        var client = new NetworkClient();
        client.SetMessageId(1000);
        Assert.Equal(1001ul, new HttpRequestCtx(client, "http://a.test/", "GET").MessageId);
        Assert.Equal(77ul, new HttpRequestCtx(client, 77, "http://a.test/", "GET").MessageId);
        Assert.Equal(1002ul, new UdpRequestCtx(client, "udp://a.test:1/", new BufferBlock(1)).MessageId);
    }

    [Fact]
    public void Without_address_or_error_a_call_becomes_Unavailable_at_the_eighth_check()
    {
        var client = new NetworkClient();
        // A lookup that never completes yields neither an address nor an error, which leaves the
        // call waiting from check to check.
        client.DnsCacher.Resolve = _ => new TaskCompletionSource<IPAddress[]>().Task;
        client.EnableRecords();
        client.Startup();
        try
        {
            var ctx = new HttpRequestCtx(client, "http://never.test:81/x", "GET");
            var watch = Stopwatch.StartNew();
            ctx.Send();
            var back = Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromSeconds(14)));
            // With checks a second apart, the eighth comes roughly seven to eight seconds after
            // the send; the bounds leave some slack on both sides.
            Assert.InRange(watch.ElapsedMilliseconds, 6500, 10000);
            Assert.Equal(ResultCode.Unavailable, back.Rcode);
            Assert.Equal("Network is not available", back.ErrorMsg);
            // Waiting checks count MaxRetry down below zero as well, one for each of the eight
            // checks.
            Assert.Equal(-8, ctx.MaxRetry);
            var record = client.GetRecords()!;
            // One record for the whole call: the checks spent waiting leave none of their own.
            Assert.Null(record.Next);
            // Compares the complete text, so a renamed or reordered field fails here. Host is
            // empty because no address was ever found.
            Assert.Equal($"{{\"Key\":\"http://never.test:81/\",\"Url\":\"http://never.test:81/x\",\"Host\":\"\",\"Result\":\"Unavailable\",\"Error\":\"Network is not available\",\"MessageId\":{ctx.MessageId},\"UploadBytes\":0,\"DownloadBytes\":0,\"ResponseTime\":0,\"ProcessTime\":0}}", record.Record);
        }
        finally
        {
            client.Shutdown();
        }
    }

    [Fact]
    public void A_failed_attempt_is_retried_and_only_the_last_back_context_is_delivered()
    {
        var client = Wait.StartedClient();
        try
        {
            // Waiting for the group's first address uses up retries too, so the group is warmed up first.
            new HttpRequestCtx(client, _server.Url("/ok"), "GET").Send();
            Assert.Single(Wait.ForHttp(client, 1));
            // Switched on after the warm-up call, so that the records hold the attempts of the
            // tested call alone.
            client.EnableRecords();
            var key = "retry-" + Guid.NewGuid();
            // The server fails the first two requests with this key. MaxRetry 2 allows three
            // attempts, so the last one just succeeds and leaves 0.
            var ctx = new HttpRequestCtx(client, _server.Url("/flaky?fail=2&key=" + key), "GET") { MaxRetry = 2 };
            ctx.Send();
            var back = Assert.Single(Wait.ForHttp(client, 1));
            Assert.True(back.Rcode == ResultCode.Succeeded, back.ErrorMsg);
            Assert.Equal([1, 2, 3], back.GetBody());
            Assert.Equal(0, ctx.MaxRetry);
            // The two failed attempts must not turn up late as back contexts of their own.
            Assert.Empty(Wait.ForHttp(client, 1, TimeSpan.FromMilliseconds(300)));
            var records = new List<string>();
            // The records form a linked list in the order of the attempts, hence the failure at
            // index 0 and the success at index 2.
            for (var r = client.GetRecords(); r is not null; r = r.Next)
            {
                records.Add(r.Record);
            }
            Assert.Equal(3, records.Count);
            Assert.All(records, r => Assert.Contains($"\"MessageId\":{ctx.MessageId},", r));
            Assert.Contains("\"Result\":\"Except\"", records[0]);
            Assert.Contains("\"Result\":\"Succeeded\"", records[2]);
        }
        finally
        {
            client.Shutdown();
        }
    }

    /// <summary>
    /// An HTTP status outside 2xx is a final answer, while a timeout is retried. The first call
    /// therefore reaches the server once despite MaxRetry 3, and the second 1 + 2 = 3 times.
    /// </summary>
    [Fact]
    public void Not2xx_is_delivered_at_once_and_a_timeout_uses_up_the_retries()
    {
        var client = Wait.StartedClient();
        try
        {
            new HttpRequestCtx(client, _server.Url("/ok"), "GET").Send();
            Assert.Single(Wait.ForHttp(client, 1));
            var key = "status-" + Guid.NewGuid();
            var notFound = new HttpRequestCtx(client, _server.Url("/status?code=404&key=" + key), "GET") { MaxRetry = 3 };
            notFound.Send();
            Assert.Equal(ResultCode.Not2xx, Assert.Single(Wait.ForHttp(client, 1)).Rcode);
            Assert.Equal(1, _server.Count(key));

            var silentKey = "silent-" + Guid.NewGuid();
            var silent = new HttpRequestCtx(client, _server.Url("/silent?key=" + silentKey), "GET") { MaxRetry = 2, TimeoutMs = 300 };
            silent.Send();
            // Three attempts of 300 ms take about a second; the wait is generous because retries
            // add time of their own.
            var back = Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromSeconds(10)));
            Assert.Equal(ResultCode.Timeout, back.Rcode);
            Assert.Equal(3, _server.Count(silentKey));
        }
        finally
        {
            client.Shutdown();
        }
    }

    [Fact]
    public void Aborting_a_running_call_stops_its_retries_and_a_late_abort_changes_nothing()
    {
        var client = Wait.StartedClient();
        try
        {
            var key = "abort-" + Guid.NewGuid();
            var ctx = new HttpRequestCtx(client, _server.Url("/silent?key=" + key), "GET") { MaxRetry = 5, TimeoutMs = 0 };
            var finished = 0;
            ctx.FinishCallback = _ => Interlocked.Increment(ref finished);
            ctx.Send();
            // Waiting for the server's count makes sure that the abort meets a call in progress
            // and not one still queued.
            Assert.True(Wait.Until(() => _server.Count(key) == 1));
            ctx.Abort();
            var back = Assert.Single(Wait.ForHttp(client, 1));
            Assert.Equal(ResultCode.Abort, back.Rcode);
            // The abort drops the five remaining retries to 0, so no further attempt can follow.
            Assert.Equal(0, ctx.MaxRetry);
            Assert.Equal(1, finished);

            var done = new HttpRequestCtx(client, _server.Url("/ok?size=4"), "GET");
            done.Send();
            var first = Assert.Single(Wait.ForHttp(client, 1));
            // This call is already answered, so the abort may neither produce a second back
            // context nor change the result delivered.
            done.Abort();
            Assert.Empty(Wait.ForHttp(client, 1, TimeSpan.FromMilliseconds(300)));
            Assert.Equal(ResultCode.Succeeded, first.Rcode);
            // Checked again only now, after further waiting, so that a delayed retry of the
            // aborted call would show.
            Assert.Equal(1, _server.Count(key));
        }
        finally
        {
            client.Shutdown();
        }
    }

    /// <summary>
    /// The safe shutdown still delivers the running call, as Abort, whereas Shutdown drops it
    /// silently. In both cases calls sent afterwards get an answer, which the shared helper checks.
    /// </summary>
    [Fact]
    public void A_safe_shutdown_aborts_running_calls_and_answers_later_ones_with_Abort()
    {
        var client = Wait.StartedClient();
        var key = "safe-" + Guid.NewGuid();
        var running = new HttpRequestCtx(client, _server.Url("/silent?key=" + key), "GET");
        running.Send();
        Assert.True(Wait.Until(() => _server.Count(key) == 1));
        client.ShutdownSafely();
        Assert.True(client.RunningState < NetworkClient.RunningStateNone);
        var aborted = Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromSeconds(3)));
        Assert.Same(running, aborted.ReqCtx);
        Assert.Equal(ResultCode.Abort, aborted.Rcode);

        LaterCallsAreAnsweredWithAbort(client);
    }

    /// <summary>
    /// Expects a stopped client with nothing left to deliver. Both calls are sent before either
    /// answer is read, because HTTP and UDP answers are collected separately. The waits of 100 ms
    /// are short since a stopped client has to answer without any network work.
    /// </summary>
    private void LaterCallsAreAnsweredWithAbort(NetworkClient client)
    {
        var later = new HttpRequestCtx(client, _server.Url("/ok?size=1"), "GET");
        later.Send();
        var udp = new UdpRequestCtx(client, "udp://127.0.0.1:9/", new BufferBlock(1));
        udp.Send();
        var back = Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromMilliseconds(100)));
        Assert.Same(later, back.ReqCtx);
        Assert.Equal(ResultCode.Abort, back.Rcode);
        Assert.Equal(NetworkClient.StoppedMessage, back.ErrorMsg);
        var udpBack = Assert.Single(Wait.ForUdp(client, 1, TimeSpan.FromMilliseconds(100)));
        Assert.Same(udp, udpBack.ReqCtx);
        Assert.Equal(ResultCode.Abort, udpBack.Rcode);
        Assert.Equal("udp://127.0.0.1:9/", udpBack.Channel);
    }

    [Fact]
    public void After_a_forcible_shutdown_running_calls_stay_silent_and_later_calls_are_answered_with_Abort()
    {
        var client = Wait.StartedClient();
        var key = "force-" + Guid.NewGuid();
        // The context is not kept, because no answer for it is expected.
        new HttpRequestCtx(client, _server.Url("/silent?key=" + key), "GET").Send();
        Assert.True(Wait.Until(() => _server.Count(key) == 1));
        client.Shutdown();
        Assert.Equal(NetworkClient.RunningStateAbort, client.RunningState);
        // The running call is dropped without a back context, so the helper below starts with
        // nothing waiting.
        Assert.Empty(Wait.ForHttp(client, 1, TimeSpan.FromMilliseconds(300)));

        LaterCallsAreAnsweredWithAbort(client);

        // The client is never made again: a second start-up changes nothing, calls are still answered.
        client.Startup();
        Assert.Equal(NetworkClient.RunningStateAbort, client.RunningState);
        new HttpRequestCtx(client, _server.Url("/ok?size=1"), "GET").Send();
        Assert.Equal(ResultCode.Abort, Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromMilliseconds(100))).Rcode);
    }

    /// <summary>
    /// Four threads post while the client is being stopped. Calls sent before or during the stop
    /// may stay unanswered, but those sent after it must be answered, and no call may be answered
    /// twice.
    /// </summary>
    [Fact]
    public void Calls_posted_from_several_threads_after_a_forcible_shutdown_are_each_answered_once()
    {
        var client = Wait.StartedClient();
        var after = new System.Collections.Concurrent.ConcurrentBag<ulong>();
        var stopped = 0;
        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // However slow the stop is, each thread goes on until it has posted some calls after it.
            var postedAfter = 0;
            // At least 400 calls make an overlap with the stop likely, and the 20 later ones make
            // sure that the guarantee is really tested.
            for (var i = 0; i < 400 || postedAfter < 20; i++)
            {
                // Read before the call is made. Read after Send, the flag could have changed in
                // between, and a call sent during the stop would be counted as a later one.
                var wasStopped = Volatile.Read(ref stopped) == 1;
                var ctx = new HttpRequestCtx(client, "http://127.0.0.1:9/", "GET") { TimeoutMs = 0 };
                ctx.Send();
                if (wasStopped)
                {
                    after.Add(ctx.MessageId);
                    postedAfter++;
                }
                Thread.SpinWait(2000);
            }
        })).ToList();
        posters.ForEach(t => t.Start());
        // Lets the threads get going, so that the shutdown falls among their calls.
        Thread.Sleep(5);
        client.Shutdown();
        // Set once Shutdown has returned, so a thread that sees 1 is certainly posting to a
        // stopped client.
        Volatile.Write(ref stopped, 1);
        posters.ForEach(t => t.Join());

        var answered = new Dictionary<ulong, int>();
        // Each poll collects what has arrived and counts it by message id, until every later call
        // is found or three seconds are over.
        Wait.Until(() =>
        {
            client.HandleHttpResponse(b => answered[b.ReqCtx.MessageId] = answered.GetValueOrDefault(b.ReqCtx.MessageId) + 1);
            return after.All(answered.ContainsKey);
        }, TimeSpan.FromSeconds(3));
        // Without this, the check on an empty collection would pass and prove nothing.
        Assert.NotEmpty(after);
        Assert.All(after, id => Assert.Equal(1, answered.GetValueOrDefault(id)));
        // Covers the calls answered before or during the stop too: whichever got an answer got
        // exactly one.
        Assert.All(answered.Values, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_malformed_url_is_answered_with_Except()
    {
        var client = Wait.StartedClient();
        try
        {
            // Neither the constructor nor Send may throw for a bad URL; the error comes back as an
            // ordinary answer.
            new HttpRequestCtx(client, "not a url", "GET").Send();
            var back = Assert.Single(Wait.ForHttp(client, 1));
            Assert.Equal(ResultCode.Except, back.Rcode);
            Assert.NotEmpty(back.ErrorMsg);
        }
        finally
        {
            client.Shutdown();
        }
    }

    /// <summary>
    /// A minute holds sixty checks, so the share is the queue divided by 60, and at least 1 even
    /// when it is empty. The half case goes down: 150 / 60 = 2.5 gives 2, while 151 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0u, 1u)]
    [InlineData(60u, 1u)]
    [InlineData(150u, 2u)]
    [InlineData(151u, 3u)]
    public void Queued_pings_are_spread_over_a_minute(uint queued, uint perCheck) =>
        Assert.Equal(perCheck, NetworkClient.PingRate(queued));
}
