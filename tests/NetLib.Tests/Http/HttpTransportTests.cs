/*
 * Exercises single HTTP and HTTPS calls from end to end against the shared test server: bodies,
 * headers, callbacks, limits and failures. xUnit creates an instance for each test, so each has
 * its own started client, which Dispose shuts down. Get builds a request for a server path, and
 * Run sends it and waits for its one answer. The server returns the request headers it saw under
 * names starting with X-Req-, which is how the tests check what was really sent.
 */
using System.Net;
using System.Net.Sockets;
using NetLib.Tests.Support;

namespace NetLib.Tests.Http;

public sealed class HttpTransportTests : IDisposable
{
    private readonly NetworkClient _client = Wait.StartedClient();
    private readonly TestServer _server = TestServer.Shared;

    public void Dispose() => _client.Shutdown();

    /// <summary>
    /// Fails when no answer arrives in time. An answer left uncollected from an earlier call on the
    /// same client could be mistaken for this one, so each call should be collected before the
    /// next.
    /// </summary>
    private HttpResponseCtx Run(HttpRequestCtx ctx, TimeSpan? limit = null)
    {
        ctx.Send();
        var got = Wait.ForHttp(_client, 1, limit);
        return Assert.Single(got);
    }

    private HttpRequestCtx Get(string path, string method = "GET") => new(_client, _server.Url(path), method) { Headers = [] };

    /// <summary>
    /// 2500 bytes fill two blocks of 1200 and leave 100, and the last block's Bytes gives just the
    /// filled part.
    /// </summary>
    [Fact]
    public void A_sized_body_arrives_in_blocks_of_1200_bytes()
    {
        var back = Run(Get("/ok?size=2500"));
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal(200, back.Status);
        Assert.Equal(2500, back.ContentLength);
        var sizes = new List<int>();
        for (var b = back.Bodys!.Head; b is not null; b = b.Next)
        {
            sizes.Add(b.Bytes);
        }
        Assert.Equal([1200, 1200, 100], sizes);
        Assert.Equal(TestServer.Pattern(2500), back.GetBody());
        Assert.Equal("127.0.0.1:" + _server.Port, back.Headers!["X-Req-Host"]);
        Assert.Equal(1f, back.ReqCtx.DownloadProgress);
    }

    /// <summary>
    /// The sizes are those the caller sees: after unpacking, after joining chunks and after
    /// following the redirect. An empty 204 answer still succeeds, and GetBody returns an empty
    /// array.
    /// </summary>
    [Theory]
    [InlineData("/chunked?size=3000", 3000)]
    [InlineData("/deflate?size=5000", 5000)]
    [InlineData("/redirect", 10)]
    [InlineData("/status?code=204", 0)]
    public void Chunked_deflated_redirected_and_empty_bodies_succeed(string path, int size)
    {
        var back = Run(Get(path));
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal(TestServer.Pattern(size), back.GetBody());
    }

    /// <summary>
    /// An error status still delivers status, description and headers, so the caller can react to
    /// them, but the body is dropped and Bodys stays null.
    /// </summary>
    [Fact]
    public void Error_statuses_give_Not2xx_with_status_and_headers_and_no_body()
    {
        var back = Run(Get("/status?code=404"));
        Assert.Equal(ResultCode.Not2xx, back.Rcode);
        Assert.Equal(404, back.Status);
        Assert.Equal("Not Found", back.Desc);
        Assert.NotNull(back.Headers);
        Assert.Null(back.Bodys);
        Assert.Contains("404", back.ErrorMsg);

        Assert.Equal(ResultCode.Not2xx, Run(Get("/status?code=503")).Rcode);
    }

    [Fact]
    public void A_refused_connection_gives_Except_with_the_error_message()
    {
        // Bound without listening, the socket reserves a port that refuses connections. No
        // response ever begins, so the status stays 0.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        var back = Run(new HttpRequestCtx(_client, $"http://127.0.0.1:{port}/", "GET"));
        Assert.Equal(ResultCode.Except, back.Rcode);
        Assert.Equal(0, back.Status);
        Assert.NotEmpty(back.ErrorMsg);
    }

    /// <summary>
    /// ContentLength decides what is sent. The three blocks total 9 bytes and go out as one sized
    /// body with a default content type.
    /// </summary>
    [Fact]
    public void Sized_bodies_are_sent_with_their_length_and_zero_length_bodies_not_at_all()
    {
        var ctx = Get("/echo", "POST");
        var blocks = new[] { new BufferBlock([1, 2, 3], 3), new BufferBlock([4, 5], 2), new BufferBlock([6, 7, 8, 9], 4) };
        ctx.Bodys = new SlistQueue<BufferBlock>();
        foreach (var block in blocks)
        {
            ctx.Bodys.PushTail(block);
        }
        ctx.ContentLength = 9;
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal("9", back.Headers!["X-Req-Content-Length"]);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], back.GetBody());
        Assert.Equal("application/octet-stream", back.Headers["X-Req-Content-Type"]);

        var unsent = Get("/echo", "POST");
        // The same filled blocks are reused to show that a length of 0 sends none of them.
        unsent.Bodys = ctx.Bodys;
        unsent.ContentLength = 0;
        var empty = Run(unsent);
        Assert.Equal("0", empty.Headers!["X-Req-Content-Length"]);
        Assert.Empty(empty.GetBody());
    }

    /// <summary>
    /// The callback is asked for blocks until it returns null. The total is not known in advance,
    /// so the body goes out chunked. The queue holds exactly one null, so another call after the
    /// end would throw.
    /// </summary>
    [Fact]
    public void A_read_callback_sends_its_blocks_chunked()
    {
        var ctx = Get("/echo", "POST");
        var blocks = new Queue<BufferBlock?>([new BufferBlock([1, 2, 3], 3), new BufferBlock([4, 5], 2), null]);
        ctx.ReadCallback = () => blocks.Dequeue();
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal("chunked", back.Headers!["X-Req-Chunked"]);
        Assert.Equal([1, 2, 3, 4, 5], back.GetBody());
        Assert.Equal(1f, ctx.UploadProgress);
    }

    /// <summary>
    /// A span includes both ends, so 100-199 is 100 bytes. A single number means from there to the
    /// end: 900 of the resource's 1000 bytes. In both cases the first byte received is the one at
    /// offset 100.
    /// </summary>
    [Theory]
    [InlineData("100-199", "bytes=100-199", 100)]
    [InlineData("100", "bytes=100-", 900)]
    public void Range_values_ask_for_a_span_or_to_the_end(string value, string sent, int length)
    {
        var ctx = Get("/range");
        ctx.SetHeader("Range", value);
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal(206, back.Status);
        Assert.Equal(sent, back.Headers!["X-Req-Range"]);
        Assert.Equal(length, back.ContentLength);
        Assert.Equal(TestServer.Pattern(1000)[100], back.GetBody()[0]);
    }

    [Fact]
    public void Header_keys_match_in_any_case_and_other_keys_pass_through()
    {
        var ctx = Get("/echo", "POST");
        ctx.SetBody([1]);
        ctx.SetHeader("content-type", "text/plain");
        ctx.SetHeader("USER-AGENT", "tolvi-test");
        ctx.SetHeader("referer", "http://example.test/");
        ctx.SetHeader("Accept", "application/json");
        ctx.SetHeader("X-Custom", "yes");
        // The caller's length is ignored in favour of the real body size, so the server must see 1
        // and not 999. The Connection header must likewise not make the call fail.
        ctx.SetHeader("Content-Length", "999");
        ctx.SetHeader("Connection", "close");
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal("text/plain", back.Headers!["X-Req-Content-Type"]);
        Assert.Equal("tolvi-test", back.Headers["X-Req-User-Agent"]);
        Assert.Equal("http://example.test/", back.Headers["X-Req-Referer"]);
        Assert.Equal("application/json", back.Headers["X-Req-Accept"]);
        Assert.Equal("yes", back.Headers["X-Req-Custom"]);
        Assert.Equal("1", back.Headers["X-Req-Content-Length"]);
    }

    /// <summary>
    /// Content-Language describes a body, yet it must reach the server even on a GET that has none.
    /// </summary>
    [Fact]
    public void Content_headers_of_a_call_without_a_body_are_sent()
    {
        var ctx = Get("/ok?size=1");
        ctx.SetHeader("Content-Language", "fr");
        var back = Run(ctx);
        Assert.Equal(ResultCode.Succeeded, back.Rcode);
        Assert.Equal("fr", back.Headers!["X-Req-Content-Language"]);
    }

    /// <summary>
    /// Neither SetHeader nor Send may throw for a malformed value. The failure comes back as an
    /// ordinary answer, so callers have one place to handle errors.
    /// </summary>
    [Theory]
    [InlineData("Date", "not a date")]
    [InlineData("If-Modified-Since", "yesterday-ish")]
    [InlineData("Range", "a-b")]
    public void Values_that_do_not_parse_end_the_attempt_with_Except(string key, string value)
    {
        var ctx = Get("/ok?size=1");
        ctx.SetHeader(key, value);
        var back = Run(ctx);
        Assert.Equal(ResultCode.Except, back.Rcode);
        Assert.NotEmpty(back.ErrorMsg);
    }

    /// <summary>
    /// The lower bound shows that the 500 ms limit was really waited for; the wide upper bound
    /// allows for a slow machine.
    /// </summary>
    [Fact]
    public void A_silent_server_times_out()
    {
        var ctx = Get("/silent");
        ctx.TimeoutMs = 500;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var back = Run(ctx);
        Assert.Equal(ResultCode.Timeout, back.Rcode);
        Assert.InRange(watch.ElapsedMilliseconds, 450, 3500);
    }

    [Fact]
    public void Without_a_body_the_minimum_rate_allows_a_second_for_the_response_to_begin()
    {
        // A first call gets one-time start-up costs out of the way, so they do not fall into the
        // timed span.
        var warm = Get("/ok");
        Run(warm);
        var ctx = Get("/silent");
        // With the timeout at 0, the call has to end through the minimum rate, as LowSpeed and not
        // Timeout. The rate is not applied in the first second, hence the lower bound of 950 ms.
        ctx.TimeoutMs = 0;
        ctx.MinBytesPerSec = 1024;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var back = Run(ctx);
        Assert.Equal(ResultCode.LowSpeed, back.Rcode);
        Assert.InRange(watch.ElapsedMilliseconds, 950, 2600);
    }

    /// <summary>
    /// Status 200 shows that the response had begun, so it is the body's pace that fails the call.
    /// </summary>
    [Fact]
    public void A_slow_body_fails_the_minimum_rate_with_LowSpeed()
    {
        var ctx = Get("/slow?size=100");
        ctx.MinBytesPerSec = 2000;
        var back = Run(ctx);
        Assert.Equal(ResultCode.LowSpeed, back.Rcode);
        Assert.Equal(200, back.Status);
    }

    /// <summary>
    /// The announced figure is the body length to be undercut by the bytes received. For "/close"
    /// no response arrives, so the status is 0 and the limit of 1 means that no byte was counted.
    /// </summary>
    [Theory]
    [InlineData("/reset", 200, 10000)]
    [InlineData("/short", 200, 100)]
    [InlineData("/close", 0, 1)]
    public void A_connection_that_breaks_off_before_or_inside_the_body_is_a_failure(string path, int status, int announced)
    {
        var back = Run(Get(path));
        Assert.Equal(ResultCode.Except, back.Rcode);
        Assert.Equal(status, back.Status);
        Assert.NotEmpty(back.ErrorMsg);
        Assert.True(back.ContentLength < announced);
    }

    [Fact]
    public void A_body_broken_off_after_2xx_scores_its_address_as_the_rule_for_Except_and_a_success_restores_it()
    {
        // The first success creates the group and gives its address an average, so there is
        // something to compare with later.
        Assert.Equal(ResultCode.Succeeded, Run(Get("/ok?size=1")).Rcode);
        var stat = _client.DnsCacher.Channels[$"http://127.0.0.1:{_server.Port}/"].GetBestChannel()!;
        var successes = stat.ConsecutiveSuccess;
        var average = stat.TotalTimeAverage;

        // The break comes after a 200 status, yet the address is treated as for any Except: the
        // score falls to 0 while the streaks and the average stay.
        Assert.Equal(ResultCode.Except, Run(Get("/reset")).Rcode);
        Assert.Equal(0, stat.Score);
        Assert.Equal(successes, stat.ConsecutiveSuccess);
        Assert.Equal(0u, stat.ConsecutiveFailure);
        Assert.Equal(average, stat.TotalTimeAverage);

        // As the group's sole address it is still used at score 0. One success recomputes the
        // score from the average, and more than 0.9 means an average below 400 ms.
        Assert.Equal(ResultCode.Succeeded, Run(Get("/ok?size=1")).Rcode);
        Assert.True(stat.Score > 0.9, $"score {stat.Score}");
    }

    /// <summary>
    /// With a write callback the blocks go to the caller, followed by one null to mark the end.
    /// Bodys then stays null, while ContentLength still counts the 3000 bytes.
    /// </summary>
    [Fact]
    public void The_finish_callback_runs_once_per_attempt_and_the_write_callback_takes_the_body()
    {
        var ctx = Get("/ok?size=3000");
        var finished = 0;
        var written = new List<int>();
        var ended = 0;
        ctx.FinishCallback = _ => Interlocked.Increment(ref finished);
        ctx.WriteCallback = block =>
        {
            if (block is null)
            {
                ended++;
            }
            else
            {
                written.Add(block.Bytes);
            }
        };
        var back = Run(ctx);
        Assert.Equal(1, finished);
        Assert.Equal(1, ended);
        Assert.Equal([1200, 1200, 600], written);
        Assert.Null(back.Bodys);
        Assert.Equal(3000, back.ContentLength);
    }

    /// <summary>
    /// An exception from the callback turns a successful attempt into Except with that exception's
    /// message. The answer must still arrive, or the caller would wait for ever.
    /// </summary>
    [Fact]
    public void A_failing_finish_callback_still_answers_the_call()
    {
        var ctx = Get("/ok?size=1");
        ctx.FinishCallback = _ => throw new IOException("disk full");
        var back = Run(ctx);
        Assert.Equal(ResultCode.Except, back.Rcode);
        Assert.Equal("disk full", back.ErrorMsg);
    }

    [Fact]
    public void Https_with_the_test_anchor_is_accepted_for_the_right_host_name_only()
    {
        var good = Run(new HttpRequestCtx(_client, $"https://localhost:{_server.HttpsPort}/ok?size=5", "GET"));
        Assert.Equal(ResultCode.Succeeded, good.Rcode);
        Assert.Equal(5, good.ContentLength);

        // Same host name on another port, whose certificate is not accepted for localhost.
        var wrongName = Run(new HttpRequestCtx(_client, $"https://localhost:{_server.OtherHttpsPort}/ok?size=5", "GET"));
        Assert.Equal(ResultCode.Except, wrongName.Rcode);

        // A client made without the test helper does not know the test anchor, so the URL that
        // worked above must fail. Dispose covers just the shared field, so this client is shut
        // down here.
        var untrusting = new NetworkClient();
        untrusting.Startup();
        try
        {
            new HttpRequestCtx(untrusting, $"https://localhost:{_server.HttpsPort}/ok?size=5", "GET").Send();
            Assert.Equal(ResultCode.Except, Assert.Single(Wait.ForHttp(untrusting, 1)).Rcode);
        }
        finally
        {
            untrusting.Shutdown();
        }
    }
}
