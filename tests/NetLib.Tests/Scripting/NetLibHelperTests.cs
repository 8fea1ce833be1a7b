/*
 * Drives the static NetLibHelper facade the way a script would: create a request, set its
 * callback, send it, then call OnTick until the answer is delivered. Each test installs a new
 * client before it begins and shuts it down afterwards, because the facade's state outlives a
 * test. Settings such as ConfigUri come before Startup. HTTP and UDP calls go to shared test
 * servers, and files live in a temporary directory per test.
 */
using System.Text.Json;
using NetLib.Tests.Support;

namespace NetLib.Tests.Scripting;

/// <summary>The script facade on a fresh client per test; the facade is static, so these run one at a time.</summary>
[Collection(nameof(NetLibHelperTests))]
public sealed class NetLibHelperTests : IDisposable
{
    private readonly TestServer _server = TestServer.Shared;
    private readonly string _dir = Directory.CreateTempSubdirectory("netlib-").FullName;

    public NetLibHelperTests() => NetLibHelper.Client = new NetworkClient { TrustAnchors = [TestServer.Shared.Root] };

    public void Dispose()
    {
        // Shutting down comes before the delete, so that running transfers are stopped before
        // their directory goes. The unsolicited handler is static and would otherwise carry over
        // into the next test.
        NetLibHelper.Shutdown();
        NetLibHelper.SetUdpUnsolicitedCallback(null);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Callbacks run inside OnTick, so waiting without calling it would never see a result. A null
    /// result means not yet, hence the class constraint.
    /// </summary>
    private static T Tick<T>(Func<T?> result) where T : class
    {
        T? got = null;
        Assert.True(Wait.Until(() =>
        {
            NetLibHelper.OnTick();
            return (got = result()) is not null;
        }), "no result in time");
        return got!;
    }

    [Fact]
    public void Configuring_with_no_base_urls_does_nothing()
    {
        NetLibHelper.ConfigUri("http://svc.test/", [], "/ping");
        Assert.Empty(NetLibHelper.Client.DnsCacher.Channels);
    }

    [Fact]
    public void Startup_sets_the_sequence_and_records_stay_empty_unless_enabled()
    {
        // The ids follow the given 1000, and HTTP and UDP share one sequence: 1001, then 1002.
        // ReCreateHttpRequest keeps the id it is handed.
        NetLibHelper.Startup(1000, enableRecords: false);
        Assert.Equal(1001ul, NetLibHelper.CreateHttpRequest("http://a.test/", "GET").MessageId);
        Assert.Equal(1002ul, NetLibHelper.CreateUdpRequest("udp://a.test:1/", [1]).MessageId);
        Assert.Equal(5ul, NetLibHelper.ReCreateHttpRequest(5, "http://a.test/", "GET").MessageId);
        Assert.Equal("[]", NetLibHelper.GetRecords());
    }

    [Fact]
    public void Calls_sent_before_startup_are_answered_as_unavailable_naming_startup()
    {
        var http = NetLibHelper.CreateHttpRequest("http://svc.test/", "GET");
        var udp = NetLibHelper.CreateUdpRequest("udp://svc.test:1/", [1]);
        HttpResponseCtx? httpBack = null;
        UdpResponseCtx? udpBack = null;
        var calls = 0;
        NetLibHelper.SetCallback(http, b => { httpBack = b; calls++; });
        NetLibHelper.SetUdpCallback(udp, b => { udpBack = b; calls++; });
        NetLibHelper.Send(http);
        NetLibHelper.Send(udp);
        NetLibHelper.OnTick();
        // The second tick shows that an answer is delivered once; a repeat would push calls above
        // 2.
        NetLibHelper.OnTick();
        Assert.Equal(2, calls);
        foreach (RemotingBack back in new RemotingBack[] { httpBack!, udpBack! })
        {
            Assert.Equal(ResultCode.Unavailable, back.Rcode);
            Assert.Contains("NetLibHelper.Startup", back.ErrorMsg);
        }
        Assert.Same(http, httpBack!.ReqCtx);
        Assert.Same(udp, udpBack!.ReqCtx);
    }

    [Fact]
    public void A_configured_service_runs_a_call_end_to_end_and_records_it()
    {
        // The service name is mapped to a real base URL. The channel is stored under the name with
        // its port written out, and "ok" is joined to the name with a slash.
        NetLibHelper.ConfigUri("http://svc.test/", [$"http://127.0.0.1:{_server.Port}/"], "ok");
        Assert.Equal("http://svc.test/ok", NetLibHelper.Client.DnsCacher.Channels["http://svc.test:80/"].PingUrl);
        NetLibHelper.Startup(0, enableRecords: true);
        var ctx = NetLibHelper.CreateHttpRequest("http://svc.test/echo", "POST");
        Assert.Equal(8000u, ctx.TimeoutMs);
        Assert.NotNull(ctx.Headers);
        NetLibHelper.SetHeader(ctx, "X-Custom", "first");
        // Setting the same header again replaces the value, as the check for "second" confirms.
        NetLibHelper.SetHeader(ctx, "X-Custom", "second");
        NetLibHelper.SetBody(ctx, [1, 2, 3, 4, 5]);
        Assert.Equal(5, ctx.ContentLength);
        HttpResponseCtx? back = null;
        NetLibHelper.SetCallback(ctx, b => back = b);
        ctx.Send();
        Tick(() => back);
        Assert.Equal(ResultCode.Succeeded, back!.Rcode);
        Assert.Equal([1, 2, 3, 4, 5], NetLibHelper.GetBody(back));
        Assert.Equal("second", back.Headers!["X-Req-Custom"]);
        Assert.Equal("5", back.Headers["X-Req-Content-Length"]);
        // The request went out with the mapped address as Host, not with svc.test.
        Assert.Equal($"127.0.0.1:{_server.Port}", back.Headers["X-Req-Host"]);

        using var records = JsonDocument.Parse(NetLibHelper.GetRecords());
        // Selecting by MessageId finds this call even if other calls were recorded too.
        var call = records.RootElement.EnumerateArray().Single(r => r.GetProperty("MessageId").GetUInt64() == ctx.MessageId);
        // The record keeps both sides of the mapping: Key is the configured service, Url the
        // address really called.
        Assert.Equal("http://svc.test:80/", call.GetProperty("Key").GetString());
        Assert.Equal($"http://127.0.0.1:{_server.Port}/echo", call.GetProperty("Url").GetString());
        Assert.Equal("Succeeded", call.GetProperty("Result").GetString());
        Assert.Equal(5, call.GetProperty("DownloadBytes").GetInt32());
        // Reading the records also empties them.
        Assert.Equal("[]", NetLibHelper.GetRecords());
    }

    [Fact]
    public void Answers_without_callback_are_dropped_and_a_throwing_callback_loses_no_other_answer()
    {
        NetLibHelper.Startup(0, false);
        // This call has no callback, so its answer must vanish without disturbing the three below.
        NetLibHelper.CreateHttpRequest(_server.Url("/ok?size=1"), "GET").Send();
        var seen = new List<ulong>();
        var calls = Enumerable.Range(0, 3).Select(_ => NetLibHelper.CreateHttpRequest(_server.Url("/status?code=204"), "GET")).ToList();
        // The exception leaves OnTick and reaches whoever called it, so the loop below catches it
        // and keeps ticking.
        calls[0].SetCallback(_ => throw new InvalidOperationException("script error"));
        calls[1].SetCallback(b => seen.Add(b.ReqCtx.MessageId));
        calls[2].SetCallback(b => seen.Add(b.ReqCtx.MessageId));
        calls.ForEach(c => c.Send());
        var thrown = 0;
        Assert.True(Wait.Until(() =>
        {
            try
            {
                NetLibHelper.OnTick();
            }
            catch (InvalidOperationException)
            {
                thrown++;
            }
            // The three answers may arrive over several ticks, the throwing one last.
            return seen.Count == 2 && thrown > 0;
        }));
        // A count of 1 shows that the answer whose callback threw is not delivered again.
        Assert.Equal(1, thrown);
        // Answers may arrive in any order, so the ids are sorted; they were handed out in
        // ascending order.
        Assert.Equal([calls[1].MessageId, calls[2].MessageId], seen.Order());
    }

    [Fact]
    public void Bodies_join_to_their_length_and_an_empty_answer_gives_an_empty_array()
    {
        var ctx = NetLibHelper.CreateHttpRequest("http://a.test/", "GET");
        // An answer without a body gives an empty array, so scripts need no null check.
        Assert.Empty(NetLibHelper.GetBody(NetLibHelper.CreateHttpResponse(ctx, ResultCode.Succeeded)));
        var writer = NetLibHelper.CreateHttpWriter(ctx, 2);
        writer.write([1, 2, 3]);
        Assert.Equal([1, 2, 3], ctx.GetBody());
        // The requested length rules: 4 pads the three bytes with a zero, and 1 cuts them after
        // the first.
        Assert.Equal([1, 2, 3, 0], NetLibHelper.JoinBuffer(ctx.Bodys, 4));
        Assert.Equal([1], NetLibHelper.JoinBuffer(ctx.Bodys, 1));
        Assert.Equal(ResultCode.Abort, NetLibHelper.CreateHttpResponse(ctx, ResultCode.Abort).Rcode);
    }

    [Fact]
    public void An_upload_file_goes_out_in_blocks_of_10240_bytes_chunked()
    {
        var path = Path.Combine(_dir, "up.bin");
        var content = TestServer.Pattern(25600);
        File.WriteAllBytes(path, content);
        var ctx = NetLibHelper.CreateHttpRequest(_server.Url("/echo"), "PUT");
        NetLibHelper.SetUploadFile(ctx, path);

        // The upload callbacks are called by hand here, in the order begin, read until null,
        // finish, to see the block sizes.
        ctx.BeginCallback!(ctx);
        var sizes = new List<int?>();
        for (var i = 0; i < 4; i++)
        {
            sizes.Add(ctx.ReadCallback!()?.Bytes);
        }
        ctx.FinishCallback!(new HttpResponseCtx(ctx));
        // 25,600 bytes split into 10,240 + 10,240 + 5,120, and null marks the end of the file.
        Assert.Equal([10240, 10240, 5120, null], sizes);

        NetLibHelper.Startup(0, false);
        HttpResponseCtx? back = null;
        ctx.SetCallback(b => back = b);
        // The same request is now really sent, so its begin callback has to start the file from
        // the beginning again.
        ctx.Send();
        Tick(() => back);
        Assert.Equal(ResultCode.Succeeded, back!.Rcode);
        // The body is read block by block and goes out chunked rather than with a length.
        Assert.Equal("chunked", back.Headers!["X-Req-Chunked"]);
        Assert.Equal(content, back.GetBody());
    }

    [Fact]
    public void A_download_file_receives_the_body_and_an_unwritable_path_fails_the_call()
    {
        NetLibHelper.Startup(0, false);
        var path = Path.Combine(_dir, "down.bin");
        // The file already exists, so the exact comparison below shows that the download replaces
        // old content instead of appending to it.
        File.WriteAllText(path, "old content that is longer than nothing");
        var ctx = NetLibHelper.CreateHttpRequest(_server.Url("/ok?size=3000"), "GET");
        ctx.SetDownloadFile(path);
        HttpResponseCtx? back = null;
        ctx.SetCallback(b => back = b);
        ctx.Send();
        Tick(() => back);
        Assert.Equal(ResultCode.Succeeded, back!.Rcode);
        // The body went to the file and is not kept in memory, yet ContentLength still reports its
        // size.
        Assert.Null(back.Bodys);
        Assert.Equal(3000, back.ContentLength);
        Assert.Equal(TestServer.Pattern(3000), File.ReadAllBytes(path));

        var bad = NetLibHelper.CreateHttpRequest(_server.Url("/ok?size=10"), "GET");
        // The directory "missing" is never created, so the file cannot be opened and the call ends
        // as Except, with the path in its message.
        bad.SetDownloadFile(Path.Combine(_dir, "missing", "down.bin"));
        HttpResponseCtx? failed = null;
        bad.SetCallback(b => failed = b);
        bad.Send();
        Tick(() => failed);
        Assert.Equal(ResultCode.Except, failed!.Rcode);
        Assert.Contains("missing", failed.ErrorMsg);
    }

    [Fact]
    public void Udp_calls_reach_their_callbacks_and_unsolicited_datagrams_their_handler()
    {
        var server = UdpTestServer.Shared;
        // The client needs to know where a datagram carries its id to match an answer to its call.
        NetLibHelper.SetUdpMessageId(0, 8, littleEndian: true);
        var unsolicited = new List<UdpResponseCtx>();
        NetLibHelper.SetUdpUnsolicitedCallback(unsolicited.Add);
        NetLibHelper.Startup(0, false);

        // This request is never sent. It draws an id, which has to be inside the datagram before
        // the real request can be created with that same id.
        var probe = NetLibHelper.CreateUdpRequest(server.Url, [0]);
        var data = UdpTestServer.Request(probe.MessageId, UdpTestServer.Twice);
        var ctx = NetLibHelper.ReCreateUdpRequest(probe.MessageId, server.Url, data);
        Assert.Equal(2000u, ctx.TimeoutMs);
        UdpResponseCtx? back = null;
        NetLibHelper.SetUdpCallback(ctx, b => back = b);
        ctx.Send();
        Tick(() => back);
        // The server answers twice: the first datagram completes the call, and the second finds no
        // waiting call and goes to the unsolicited handler.
        Tick(() => unsolicited.FirstOrDefault());
        Assert.Equal(ResultCode.Succeeded, back!.Rcode);
        Assert.Equal(data, NetLibHelper.GetDatagram(back));
        Assert.Equal(data, NetLibHelper.GetDatagram(unsolicited[0]));
        // A response without a datagram gives an empty array rather than null.
        Assert.Empty(NetLibHelper.GetDatagram(new UdpResponseCtx()));
    }
}
