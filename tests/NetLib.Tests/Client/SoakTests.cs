/*
 * Puts one client under load with ten thousand mixed HTTP and UDP calls to loopback test servers,
 * many of them meant to fail, and checks that each call is answered exactly once. A single loop
 * alternates between SendOne, which starts calls, and Collect, which tallies the answers by
 * message id. Both work on the same counters and dictionary, so the loop can tell how many calls
 * are still open. Once the traffic has settled, the test checks for unobserved task errors, for
 * requests missing from the pools and for the answer to a call sent after shutdown.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NetLib.Tests.Support;

namespace NetLib.Tests.Client;

public sealed class SoakTests
{
    [Fact]
    public void Ten_thousand_calls_with_injected_faults_each_get_exactly_one_back_context()
    {
        const int total = 10_000;
        const int window = 128;
        var server = TestServer.Shared;
        var udp = UdpTestServer.Shared;
        // The socket is bound but does not listen, so connections to its port are refused. Keeping
        // it open until the test ends stops another program from taking the port.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var refusedPort = ((IPEndPoint)closed.LocalEndPoint!).Port;

        var client = new NetworkClient();
        client.SetParseMessageId(MessageIdLayout.Create(0, 8, true).Parse);
        client.Startup();
        // The fixed seed repeats the same mix of calls and faults in each run; only the timing
        // differs.
        var random = new Random(12345);
        var answers = new Dictionary<ulong, int>();
        var extra = 0;
        var sent = 0;
        var watch = Stopwatch.StartNew();
        var unobserved = 0;
        // The event is process-wide, so errors whose text, stack trace included, does not mention
        // this library are ignored. It is raised from the finalizer thread, hence the interlocked
        // increment.
        void Seen(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            if (e.Exception.ToString().Contains("NetLib.", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref unobserved);
            }
        }
        TaskScheduler.UnobservedTaskException += Seen;

        // Counting per id keeps a duplicate visible: a second answer raises that entry to 2 while
        // answers.Count stays the number of distinct calls answered. A datagram that belongs to no
        // open call has no request context and goes to extra.
        void Collect()
        {
            client.HandleHttpResponse(b => answers[b.ReqCtx.MessageId] = answers.GetValueOrDefault(b.ReqCtx.MessageId) + 1);
            client.HandleUdpResponse(b =>
            {
                if (b.ReqCtx is null)
                {
                    extra++;
                }
                else
                {
                    answers[b.ReqCtx.MessageId] = answers.GetValueOrDefault(b.ReqCtx.MessageId) + 1;
                }
            });
        }

        void SendOne()
        {
            var roll = random.Next(100);
            RemotingCall call;
            if (roll < 10)
            {
                // The datagram must contain the message id, which exists only once the context
                // does, so a one-byte block holds the place until the real one is assigned below.
                var ctx = new UdpRequestCtx(client, udp.Url, new BufferBlock(1)) { TimeoutMs = 300 };
                var command = random.Next(12) switch
                {
                    0 => UdpTestServer.Silent,
                    1 => UdpTestServer.Twice,
                    2 => UdpTestServer.NoId,
                    3 => UdpTestServer.Late,
                    _ => UdpTestServer.Echo,
                };
                // Now and then an answer too long for the receive block.
                var data = UdpTestServer.Request(ctx.MessageId, command, random.Next(20) == 0 ? 1500 : 0);
                ctx.Datagrams = new BufferBlock(data, data.Length);
                call = ctx;
            }
            else
            {
                // The arms are tried in order and roll is at least 10 here, so "/ok" covers 10 to
                // 51, which is 42 calls in 100. A roll of 99 falls to the last arm, but its path
                // is then replaced by the refused port.
                var path = roll switch
                {
                    < 52 => $"/ok?size={random.Next(5000)}",
                    < 56 => "/close",
                    < 60 => "/short",
                    < 70 => $"/chunked?size={random.Next(3000)}",
                    < 75 => "/status?code=500",
                    < 80 => "/reset",
                    < 82 => "/silent",
                    < 85 => "/flaky?fail=1&key=soak" + sent,
                    _ => "/deflate?size=2000",
                };
                var url = roll == 99 ? $"http://127.0.0.1:{refusedPort}/" : server.Url(path);
                var http = new HttpRequestCtx(client, url, "GET") { TimeoutMs = 400, MaxRetry = random.Next(3) == 0 ? 1 : 0 };
                if (random.Next(10) == 0)
                {
                    http.Method = "POST";
                    http.SetBody(new byte[random.Next(1, 20000)]);
                }
                call = http;
            }
            call.Send();
            if (random.Next(50) == 0)
            {
                call.Abort();
            }
            sent++;
        }

        // The time limit turns a lost answer into a failed assertion below instead of an endless
        // loop.
        while ((sent < total || answers.Count < total) && watch.Elapsed < TimeSpan.FromSeconds(90))
        {
            // Open calls are those sent minus those answered: with 500 sent and 400 answered, 28
            // more go out to fill the window of 128.
            while (sent < total && sent - answers.Count < window)
            {
                SendOne();
            }
            Collect();
            Thread.Sleep(1);
        }
        // Leaves time for late or repeated answers, which would otherwise miss the tally.
        Thread.Sleep(1200);
        Collect();

        // A faulted task reports its unobserved exception when it is finalized, so finalizers must
        // run before the handler is removed.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        TaskScheduler.UnobservedTaskException -= Seen;

        Assert.Equal(total, sent);
        Assert.Equal(0, unobserved);
        Assert.Equal(total, answers.Count);
        Assert.All(answers.Values, n => Assert.Equal(1, n));
        Assert.True(extra > 0, "no repeated UDP answer was delivered as unsolicited");
        Assert.True(Wait.Until(() => client.HttpRequestsCreated == client.HttpRequestsPooled
            && client.UdpRequestsCreated == client.UdpRequestsPooled, TimeSpan.FromSeconds(5)),
            $"pool leak: http {client.HttpRequestsCreated}/{client.HttpRequestsPooled}, udp {client.UdpRequestsCreated}/{client.UdpRequestsPooled}");
        // Each call has at most one attempt running; an aborted attempt may still unwind on an I/O thread for
        // as long as the machine is slow, so the pool grows only when every request it made is in use.
        Assert.InRange(client.PeakRunning, 1, window);
        Assert.Equal(client.HttpRequestsCreated, client.HttpRequestsPeakInUse);

        client.ShutdownSafely();
        Assert.True(client.RunningState < NetworkClient.RunningStateNone);
        // A call sent after shutdown must still be answered, with Abort, rather than vanish.
        var late = new HttpRequestCtx(client, server.Url("/ok"), "GET");
        late.Send();
        Assert.Equal(ResultCode.Abort, Assert.Single(Wait.ForHttp(client, 1, TimeSpan.FromSeconds(1))).Rcode);
    }
}
