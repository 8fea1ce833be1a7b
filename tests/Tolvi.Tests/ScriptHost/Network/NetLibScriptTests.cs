/*
 * Drives NetLibHelper from Lua scripts and from C# against an HTTP and a UDP server on loopback.
 * The constructor installs a new client, starts a script manager whose LuaUpdate calls frame(),
 * loads Harness and publishes the server addresses as Lua globals. A scenario chunk hands its body
 * to run(), which only creates a coroutine; RunFrames then steps the runtime, and each step ticks
 * the network before resuming that coroutine. The harness reports back through the globals
 * finished, failure and waiting, which RunFrames reads. NetLibHelper is static, so Dispose has to
 * put the shared client back.
 */
using System.Diagnostics;
using NetLib;
using Tolvi.Lua;
using Tolvi.ScriptHost;

namespace Tolvi.Tests.ScriptHost.Network;

/// <summary>
/// The network library as scripts use it, on a fresh client per test, against loopback servers. A script
/// scenario runs as a coroutine resumed by the script's frame function after it has called OnTick, so
/// every back context reaches it the way the game receives one.
/// </summary>
public sealed class NetLibScriptTests : ScriptHostTest
{
    /// <summary>
    /// Real time that the polling loops may take. Reaching it throws nothing: the loop ends and the
    /// assertions after it report the missing result.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Looks up the global frame on each call, so the manager can load this before Harness defines
    /// it; until then a step does nothing.
    /// </summary>
    internal const string FrameLoop = """
        function LuaUpdate(dt) if frame then frame() end end
        """;

    /// <summary>The frame function and the helpers every scenario uses.</summary>
    internal const string Harness = """
        local scenario
        waiting, failure, finished = nil, nil, false

        function frame()
          NetLibHelper.OnTick()
          if scenario == nil or coroutine.status(scenario) == "dead" then return end
          local ok, err = coroutine.resume(scenario)
          if not ok then failure = debug.traceback(scenario, tostring(err)) end
        end

        function run(body) scenario = coroutine.create(function() body() finished = true end) end

        function await(what, done)
          waiting = what
          while not done() do coroutine.yield() end
          waiting = nil
        end

        function send(call, what)
          local back
          call:SetCallback(function(b) back = b end)
          call:Send()
          await(what, function() return back ~= nil end)
          return back
        end
        """;

    /// <summary>
    /// Both servers are created by field initialisers, which run before the constructor body, so
    /// their addresses are ready when it publishes them to Lua.
    /// </summary>
    private readonly LoopbackHttpServer _http = new();
    private readonly UdpEchoServer _udp = new();
    private readonly string _download = Path.Combine(TestEnvironment.WritableDirectory, TestEnvironment.UniqueName("net-download"));

    /// <summary>
    /// Installs the client first, then loads the frame loop, the harness and the globals, so that a
    /// test only has to add its own chunk.
    /// </summary>
    public NetLibScriptTests()
    {
        NetLibHelper.Client = new NetworkClient();
        var manager = NewManager(EntryWith(FrameLoop));
        manager.Initialize(Content());
        // The harness keeps scenario as a chunk local captured by frame and run. Later chunks
        // therefore start a scenario through run and can't reach the coroutine directly.
        Lua.RunChunk(Harness, "harness");
        // The address ends in a slash, so scripts append "hello" without one.
        Lua.SetGlobal("base", _http.BaseUrl);
        Lua.SetGlobal("udpUrl", _udp.Url);
        Lua.SetGlobal("downloadPath", _download);
        Lua.SetGlobal("fileLength", LoopbackHttpServer.FileLength);
    }

    /// <summary>
    /// Undoes the static state while this test's client is still installed, then releases the
    /// script side, and closes the servers after the client that talks to them.
    /// </summary>
    public override void Dispose()
    {
        // Has to precede the assignment of Client below, or it would act on the shared instance.
        // After the long scenario this is a second shutdown, since the script has already made
        // one.
        NetLibHelper.Shutdown();
        NetLibHelper.SetUdpUnsolicitedCallback(null);
        NetLibHelper.Client = NetworkClient.Instance;
        base.Dispose();
        _udp.Dispose();
        // Dispose is synchronous, so it blocks here; AsTask is needed because a ValueTask must not
        // be waited on before it has completed.
        _http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Most tests create no download, and File.Delete accepts a file that does not exist.
        File.Delete(_download);
    }

    /// <summary>
    /// Registers a Lua function for unsolicited datagrams, destroys the runtime that owns it, then
    /// makes the server push one. The rest runs from C#, because no script frame is left to tick
    /// the client.
    /// </summary>
    [Fact]
    public void A_destroyed_script_runtime_leaves_no_script_function_to_receive_unsolicited_datagrams()
    {
        Lua.RunChunk("""
            NetLibHelper.SetUdpMessageId(0, 8, true)
            NetLibHelper.SetUdpUnsolicitedCallback(function(b) end)
            NetLibHelper.Startup(1000, true)
            """, "setup");
        // Destruction must be immediate: the push below has to arrive when the runtime that owned
        // the callback is already gone.
        Engine.Core.EngineObject.DestroyImmediate(LuaManager.Instance!.SceneObject);

        // The echo server sends an unsolicited datagram before its answer.
        UdpResponseCtx? answer = null;
        var call = NetLibHelper.CreateUdpRequest(_udp.Url, []);
        // Nine bytes: 0 to 7 hold the message id, at the place given to SetUdpMessageId(0, 8,
        // true), and byte 8 asks the server to push first. The echo returns the same id, which
        // ties the answer to this call, while the push carries eight zero bytes there.
        var datagram = new byte[9];
        BitConverter.TryWriteBytes(datagram, call.MessageId);
        datagram[8] = UdpEchoServer.PushFirst;
        call.Datagrams = new BufferBlock(datagram, datagram.Length);
        NetLibHelper.SetUdpCallback(call, back => answer = back);
        call.Send();
        var clock = Stopwatch.StartNew();
        while (answer is null && clock.Elapsed < Deadline)
        {
            // Stands in for the frame function's tick. An exception from the stale script callback
            // that escaped OnTick would end the test here.
            NetLibHelper.OnTick();
            Thread.Sleep(5);
        }

        Assert.NotNull(answer);
        Assert.Equal(ResultCode.Succeeded, answer.Rcode);
    }

    /// <summary>
    /// One scenario covers the client's whole life, because later steps use earlier results: the
    /// upload sends the downloaded file, and the records are looked up by the ids of earlier calls.
    /// Startup(1000, true) makes the first request's id 1001. The writer gets 4-byte blocks, so 8 +
    /// 5 written bytes give a 13-byte body whose head block holds 4. Reading 4 bytes back leaves 9;
    /// read(10) then returns nil and consumes nothing, as the following read(9) still succeeds.
    /// </summary>
    [Fact]
    public void A_script_runs_http_and_udp_calls_reads_diagnostics_and_shuts_the_client_down()
    {
        Lua.RunChunk("""
            run(function()
              NetLibHelper.ConfigUri("http://svc.test/", {}, "/ping")
              NetLibHelper.ConfigUri("http://svc.test/", { base }, "")
              NetLibHelper.SetUdpMessageId(0, 8, true)
              local pushed
              NetLibHelper.SetUdpUnsolicitedCallback(function(b) pushed = b end)
              assert(not NetLibHelper.IsStarted())
              NetLibHelper.Startup(1000, true)
              assert(NetLibHelper.IsStarted())

              -- A GET with the client header; a function assigned to UserCtx is the call's callback.
              local get = NetLibHelper.CreateHttpRequest("http://svc.test/hello", "GET")
              assert(get.MessageId == 1001 and get.TimeoutMs == 8000 and get.Method == "GET" and get.MaxRetry == 0)
              local header = ProjectConfig.GenerateClientHeader(ProjectConfig.CLIENT_VERSION)
              get:SetHeader(ProjectConfig.NET_CLIENT_HEADER_KEY, header)
              get:SetHeader("X-Client", header)
              local back
              local function onGet(b) back = b end
              get.UserCtx = onGet
              assert(get.UserCtx == onGet)
              get:Send()
              await("GET /hello", function() return back ~= nil end)
              assert(back.Rcode == ResultCode.Succeeded and back.ErrorMsg == "", tostring(back.Rcode) .. " " .. back.ErrorMsg)
              assert(back.Status == 200 and back:GetBody() == "hello" and back.ContentLength == 5)
              assert(back.Headers["X-Client"] == header and back.ReqCtx == get)

              -- A POST whose binary body a writer builds across blocks, with a header set twice.
              local post = NetLibHelper.CreateHttpRequest("http://svc.test/echo", "POST")
              post:SetHeader("X-Custom", "first")
              NetLibHelper.SetHeader(post, "X-Custom", "second")
              local writer = NetLibHelper.CreateHttpWriter(post, 4)
              writer:write("bin\0ary ")
              writer:write("body\255")
              assert(post.ContentLength == 13 and post.Bodys.Head.Bytes == 4 and post:GetBody() == "bin\0ary body\255")
              local echoed = send(post, "POST /echo")
              assert(echoed.Rcode == ResultCode.Succeeded, echoed.ErrorMsg)
              assert(echoed.Headers["X-Req-Custom"] == "second" and echoed.Headers["X-Req-Method"] == "POST")
              local reader = NetLibHelper.CreateHttpReader(echoed)
              assert(reader:read(4) == "bin\0" and reader:GetLeftLength() == 9 and reader:read(10) == nil)
              assert(reader:read(9) == "ary body\255" and reader:End())
              local small = NetLibHelper.CreateHttpRequest("http://svc.test/echo", "POST")
              small:SetBody("12345")
              assert(small.ContentLength == 5 and NetLibHelper.GetBody(send(small, "POST 5 bytes")) == "12345")

              -- An abort while the server holds the answer back.
              local slow = NetLibHelper.CreateHttpRequest("http://svc.test/slow", "GET")
              local aborted
              slow:SetCallback(function(b) aborted = b end)
              slow:Send()
              for _ = 1, 3 do coroutine.yield() end
              slow:Abort()
              await("abort of /slow", function() return aborted ~= nil end)
              assert(aborted.Rcode == ResultCode.Abort, tostring(aborted.Rcode))

              -- A body streamed into a file, then streamed back up from it.
              local download = NetLibHelper.CreateHttpRequest("http://svc.test/file", "GET")
              download:SetDownloadFile(downloadPath)
              local got = send(download, "GET /file into a file")
              assert(got.Rcode == ResultCode.Succeeded and got.ContentLength == fileLength and got.Bodys == nil, got.ErrorMsg)
              local size, unit = AddressableManager.GetFormatedDownloadSize(got.ContentLength)
              assert(size == 39.1 and unit == "KB", tostring(size) .. " " .. tostring(unit))
              local upload = NetLibHelper.CreateHttpRequest("http://svc.test/count", "POST")
              upload:SetUploadFile(downloadPath)
              local counted = send(upload, "POST /count from the file")
              assert(counted:GetBody() == tostring(fileLength) and counted.Headers["X-Chunked"] == "True", counted:GetBody())

              -- Diagnostics.
              local results = {}
              for _, record in ipairs(json.decode(NetLibHelper.GetRecords())) do results[record.MessageId] = record.Result end
              assert(results[get.MessageId] == "Succeeded" and results[slow.MessageId] == "Abort")
              assert(NetLibHelper.GetRecords() == "[]")
              local config = json.decode(NetLibHelper.GetNetworkConfig())
              assert(type(config.HostName) == "string" and type(config.NetworkInterface) == "table")

              -- A UDP call answered by its message id, and a datagram that answers no call.
              local udp = NetLibHelper.CreateUdpRequest(udpUrl, "")
              local datagram = string.pack("<I8B", udp.MessageId, 1) .. "ping"
              udp.Datagrams = BufferBlock.New(datagram)
              local answer
              NetLibHelper.SetUdpCallback(udp, function(b) answer = b end)
              udp:Send()
              await("UDP answer and push", function() return answer ~= nil and pushed ~= nil end)
              assert(answer.Rcode == ResultCode.Succeeded and answer.ReqCtx == udp, answer.ErrorMsg)
              assert(NetLibHelper.GetDatagram(answer) == datagram and answer.Datagrams.Bytes == #datagram)
              assert(pushed.ReqCtx == nil and NetLibHelper.GetDatagram(pushed) == string.rep("\0", 8) .. "push")

              -- After the shutdown nothing more is delivered.
              NetLibHelper.Shutdown()
              assert(not NetLibHelper.IsStarted())
              local late = NetLibHelper.CreateHttpRequest("http://svc.test/hello", "GET")
              local lateBack
              late:SetCallback(function(b) lateBack = b end)
              late:Send()
              for _ = 1, 10 do coroutine.yield() end
              assert(lateBack ~= nil and lateBack.Rcode == ResultCode.Abort, "a call after the stop is answered")
              assert(lateBack.ErrorMsg ~= "", "with a message")
            end)
            """, "net");
        // The chunk above only created the coroutine; its body, asserts included, runs inside this
        // call.
        RunFrames();

        // Checks from C# that the script's own Shutdown reached the installed client, before
        // Dispose calls it again.
        Assert.Equal(NetworkClient.RunningStateAbort, NetLibHelper.Client.RunningState);
        byte[] file = File.ReadAllBytes(_download);
        Assert.Equal(LoopbackHttpServer.FileLength, file.Length);
        // The pattern climbs by 7 and wraps at 251 (byte 35 is 245, byte 36 is 1), so it repeats
        // every 251 bytes. A block written 4096 bytes out of place would not match, as 4096 is no
        // multiple of 251.
        Assert.All(Enumerable.Range(0, file.Length), i => Assert.Equal(LoopbackHttpServer.FileByte(i), file[i]));
    }

    /// <summary>
    /// The first callback sets raised before it throws, so the scenario can see that it ran. The
    /// error leaves frame() from OnTick, ahead of the resume, so it lands in Errors rather than in
    /// failure, and the coroutine goes on in a later frame.
    /// </summary>
    [Fact]
    public void A_failing_callback_raises_in_the_frame_and_the_next_call_still_arrives()
    {
        Lua.RunChunk("""
            run(function()
              NetLibHelper.Startup(0, false)
              local first = NetLibHelper.CreateHttpRequest(base .. "hello", "GET")
              local second = NetLibHelper.CreateHttpRequest(base .. "hello", "GET")
              local raised, back
              first:SetCallback(function() raised = true error("callback broke") end)
              second:SetCallback(function(b) back = b end)
              first:Send()
              second:Send()
              -- The two answers may come in either order.
              await("both calls", function() return raised and back ~= nil end)
              assert(back.Rcode == ResultCode.Succeeded and NetLibHelper.GetRecords() == "[]")
            end)
            """, "net");
        RunFrames(toleratedErrors: 1);
        // Needed because RunFrames would also accept a run without any error.
        Assert.Contains(Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks that a script can neither assign nor read these members of a request; no client is
    /// started for it.
    /// </summary>
    [Theory]
    [InlineData("BeginCallback")]
    [InlineData("ReadCallback")]
    [InlineData("WriteCallback")]
    [InlineData("FinishCallback")]
    public void The_per_attempt_hooks_are_out_of_reach(string hook)
    {
        // Passing the name as a global lets one chunk index the request with call[hook] for each
        // case.
        Lua.SetGlobal("hook", hook);
        var error = Assert.Throws<LuaScriptException>(() => Lua.RunChunk("""
            local call = NetLibHelper.CreateHttpRequest("http://svc.test/", "GET")
            call[hook] = function() end
            """, "sandbox"));
        // The message shows that the member access was refused, and not that creating the request
        // failed.
        Assert.Contains($"'{hook}' is not a member of HttpRequestCtx", error.Message);
        Assert.Throws<LuaScriptException>(() => Lua.RunChunk("""return NetLibHelper.CreateHttpRequest("http://svc.test/", "GET")[hook]""", "sandbox"));
    }

    /// <summary>Steps frames until the scenario finishes or fails; every script error beyond the tolerated ones fails the test.</summary>
    private void RunFrames(int toleratedErrors = 0)
    {
        // Real time, unlike the 0.016 s of game time each step reports; the short sleep gives the
        // socket work time to progress between steps.
        var clock = Stopwatch.StartNew();
        while (!Lua.GetGlobal<bool>("finished") && Lua.GetGlobal<string?>("failure") is null && clock.Elapsed < Deadline)
        {
            Runtime.Step(0.016f);
            // Errors raised outside the coroutine never set failure, so without this check they
            // would only show as a timeout.
            Assert.True(Errors.Count() <= toleratedErrors, string.Join("\n", Errors));
            Thread.Sleep(2);
        }
        // Comes before the finished check, so that a broken scenario shows its Lua traceback
        // instead of a timeout. In a real timeout, waiting names the await that was pending.
        Assert.Null(Lua.GetGlobal<string?>("failure"));
        Assert.True(Lua.GetGlobal<bool>("finished"), $"the scenario did not finish in time; waiting for {Lua.GetGlobal<string?>("waiting")}");
    }
}
