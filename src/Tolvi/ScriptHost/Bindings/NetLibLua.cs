/*
 * Describes to Lua scripts a network client: the calls they fill and send, the blocks that carry
 * bodies, and the back contexts that answer. A script creates a call through `NetLibHelper`, fills
 * it and sends it; the network thread carries it out, and `OnTick` later hands the back context to
 * the function kept in the call's `UserCtx`. HTTP and UDP calls extend `RemotingCall`, and their
 * answers extend `RemotingBack`. `Inherits` reads the base's field during static initialisation,
 * so a base must be declared above the classes that extend it, and `Module` below them all.
 */
using NetLib;
using Tolvi.Lua;
using Tolvi.Lua.Binding;
using Tolvi.Lua.Handles;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>
/// The script surface of the network library: the facade and the call, back-context and buffer types.
/// </summary>
/// <remarks>
/// The per-attempt hooks of an HTTP call (begin, read, write, finish) are left out on purpose: they run on
/// the network and I/O threads, where no script may run. Scripts reach them only through the file helpers.
/// </remarks>
public static class NetLibLua
{
    /// <summary>
    /// The numeric order of the codes matters, because an attempt is retried when its code is above
    /// `Abort`. With `MaxRetry` 2 a call whose attempts keep failing that way makes three attempts,
    /// and the callback sees the third. Waiting for an address draws on the same counter: with
    /// `MaxRetry` 2, one check spent waiting leaves one retry, and a host that stays without an
    /// address ends the call after about ten checks, roughly ten seconds.
    /// </summary>
    public static readonly LuaEnum<ResultCode> ResultCode = new LuaEnum<ResultCode>(summary: "Outcome of a network call.")
        .Note("`Succeeded`: a 2xx answer arrived whole (UDP: the answering datagram arrived). "
            + "`Not2xx`: an answer with another status arrived, such as 404 for a missing path; `Status`, `Headers` and the body are the answer's. "
            + "`Abort`: the script called `Abort`, or the client was stopped (`Shutdown`). "
            + "`Timeout`: the attempt outlived `TimeoutMs`. "
            + "`LowSpeed`: the transfer fell below `MinBytesPerSec`. "
            + "`Unavailable`: the call was sent before `NetLibHelper.Startup` (its `ErrorMsg` names Startup), or no address of its host became known in time. "
            + "`Except`: the transport failed — a refused connection, an unknown host (the resolver's error), a TLS failure, an over-long datagram, a file of `SetDownloadFile` or `SetUploadFile` that could not be opened; `ErrorMsg` says which. "
            + "`Unknown`: no outcome yet — the value of a back context a script makes with `NetLibHelper.CreateHttpResponse` from it.")
        .Note("Retries: an attempt that ends with a code above `Abort` is tried again while the call's `MaxRetry` is above 0, and each retry uses one up; "
            + "the callback sees only the last attempt. A call whose host has no known address yet waits for one and goes as soon as the "
            + "resolver answers (with `Except` when the resolver fails). While it waits, a check once a second uses up one of `MaxRetry` "
            + "(it may go below 0); after 8 checks past its retries the call ends with `Unavailable`. So a call that waited for an address has fewer retries left.")
        .Note("Deadlines (`TimeoutMs`, `MinBytesPerSec`) count from the start of each attempt, not while a call waits for an address. The "
            + "network thread wakes for the earliest deadline in flight: a call that outlives `TimeoutMs` is stopped within milliseconds of it, "
            + "and one that falls below `MinBytesPerSec` within about 25 ms. Every call gets exactly one back context, delivered by the first "
            + "`NetLibHelper.OnTick` after it ended.");

    /// <summary>
    /// `Data` and `Bytes` belong together: a block with room for 8 bytes and `Bytes` 5 yields 8
    /// bytes, of which the last three must be ignored. Each read of `Data` makes a new copy, so a
    /// loop should read it once per block, and changing that copy leaves the block as it was. New
    /// passes `data.Length` as the count, so such a block has no unused tail.
    /// </summary>
    public static readonly LuaClass<BufferBlock> BufferBlock = new LuaClass<BufferBlock>("BufferBlock",
            "One block of a body or one datagram; its valid bytes start at the beginning.")
        .Property("Next", b => b.Next, (b, v) => b.Next = v, "The next block of the same body, nil at the end.").OrNil()
        .ReadOnlyProperty("Data", b => b.Data, "A copy of the whole storage, capacity included; only the first Bytes are valid.")
        .Property("Bytes", b => b.Bytes, (b, v) => b.Bytes = v, "Number of valid bytes.")
        .StaticMethod("New", (byte[] data) => new BufferBlock(data, data.Length),
            "A block holding data, all of it valid: a datagram that carries its call's MessageId, for UdpRequestCtx.Datagrams.");

    /// <summary>
    /// Lua has no generics, so the queue is registered closed over `BufferBlock` under a plain
    /// name. Scripts get no way to add blocks here; they read by starting at `Head` and following
    /// `Next` until nil, a loop that runs zero times for an empty queue. To fill a body they use
    /// SetBody or a writer.
    /// </summary>
    public static readonly LuaClass<SlistQueue<BufferBlock>> SlistQueue = new LuaClass<SlistQueue<BufferBlock>>("SlistQueue",
            "The blocks of a body, in order.")
        .ReadOnlyProperty("Head", q => q.Head, "The first block, nil when empty.").OrNil()
        .ReadOnlyProperty("IsEmpty", q => q.IsEmpty);

    /// <summary>
    /// Members common to HTTP and UDP calls sit here once and reach both through `Inherits`. Lua
    /// integers are signed 64-bit, so the unsigned id is cast to long: an id above
    /// 9,223,372,036,854,775,807 reads as negative, and the ReCreate functions cast it back to the
    /// same bits. `UserCtx` is written through `SetUserCtx` and not by plain assignment, because a
    /// Lua function must first become a delegate of the right type.
    /// </summary>
    public static readonly LuaClass<RemotingCall> RemotingCall = new LuaClass<RemotingCall>("RemotingCall",
            "A call a script makes. Change nothing between Send and the delivery of its back context.")
        .ReadOnlyProperty("MessageId", c => (long)c.MessageId, "Identifies the call; an answer carries it back.")
        .Property("Url", c => c.Url, (c, v) => c.Url = v)
        .Property("MaxRetry", c => c.MaxRetry, (c, v) => c.MaxRetry = v, "Further attempts allowed after a failed one.")
        .Property("TimeoutMs", c => c.TimeoutMs, (c, v) => c.TimeoutMs = v, "Hard limit of one attempt in milliseconds; 0 for none.")
        .Property("UserCtx", c => c.UserCtx, SetUserCtx,
            "Any script value; the callback that receives the back context lives here, so a function assigned here is that callback.")
        .Method("Send", (RemotingCall c) => global::NetLib.NetLibHelper.Send(c),
            "Hands the call to the network thread. Before NetLibHelper.Startup the call is answered at the next OnTick with ResultCode.Unavailable and a message naming Startup.")
        .Method("Abort", (RemotingCall c) => c.Abort(), "Stops the call; its back context arrives with ResultCode.Abort.");

    /// <summary>
    /// `Headers` reads as a copy, so setting a key in the table it returns doesn't change the call;
    /// use SetHeader or assign a whole table. A body attached by hand through `Bodys` also needs
    /// `ContentLength`, or it isn't sent: blocks with 4096 and 100 valid bytes need 4196. Both file
    /// methods resolve the path before they touch the call, so a path that leads outside raises
    /// with the call unchanged.
    /// </summary>
    public static readonly LuaClass<HttpRequestCtx> HttpRequestCtx = new LuaClass<HttpRequestCtx>("HttpRequestCtx", "An HTTP call.")
        .Inherits(RemotingCall)
        .Property("Method", c => c.Method, (c, v) => c.Method = v)
        .Property("Headers", c => c.Headers, (c, v) => c.Headers = v, "A copy as a table; assigning a table replaces the headers.")
        .Property("Bodys", c => c.Bodys, (c, v) => c.Bodys = v, "The body blocks.").OrNil()
        .Property("ContentLength", c => c.ContentLength, (c, v) => c.ContentLength = v, "Total body length; a body is sent only when above 0.")
        .Property("MinBytesPerSec", c => c.MinBytesPerSec, (c, v) => c.MinBytesPerSec = v, "Minimum transfer rate; 0 disables the check.")
        .ReadOnlyProperty("UploadProgress", c => c.UploadProgress, "Fraction uploaded (0 to 1), -1 when the total is unknown.")
        .ReadOnlyProperty("DownloadProgress", c => c.DownloadProgress, "Fraction downloaded (0 to 1), -1 when the total is unknown.")
        .Method("GetBody", (HttpRequestCtx c) => c.GetBody(), "The body joined into one string.")
        .Method("SetHeader", (HttpRequestCtx c, string key, string value) => c.SetHeader(key, value), "Sets one header, replacing an earlier value.")
        .Method("SetBody", (HttpRequestCtx c, byte[] data) => c.SetBody(data), "Makes data the whole body.")
        .Method("SetCallback", (HttpRequestCtx c, Action<HttpResponseCtx> callback) => c.SetCallback(callback),
            "The function that receives the back context, once, from NetLibHelper.OnTick.")
        .Method("SetDownloadFile", (HttpRequestCtx c, string filePath) => c.SetDownloadFile(ScriptPaths.Resolve(filePath)),
            "Streams the response body into a file inside the writable directory, created afresh by every attempt; a path leading outside raises.")
        .Method("SetUploadFile", (HttpRequestCtx c, string filePath) => c.SetUploadFile(ScriptPaths.Resolve(filePath)),
            "Streams the request body from a file inside the writable directory, sent chunked; a path leading outside raises.");

    /// <summary>
    /// Has no callback method of its own: a script uses `NetLibHelper.SetUdpCallback` or assigns a
    /// function to `UserCtx`. Whoever replaces `Datagrams` must write the call's MessageId into the
    /// bytes, at the place the other side expects, since an answer finds its call by that id.
    /// </summary>
    public static readonly LuaClass<UdpRequestCtx> UdpRequestCtx = new LuaClass<UdpRequestCtx>("UdpRequestCtx", "A UDP call: one datagram.")
        .Inherits(RemotingCall)
        .Property("Datagrams", c => c.Datagrams, (c, v) => c.Datagrams = v, "The datagram to send.");

    /// <summary>
    /// Holds what both kinds of answer share, so one error routine can serve HTTP and UDP. Look at
    /// `Rcode` first, because which members of the derived types are filled depends on the outcome.
    /// </summary>
    public static readonly LuaClass<RemotingBack> RemotingBack = new LuaClass<RemotingBack>("RemotingBack",
            "What a script receives for a call: exactly one per call.")
        .Property("Rcode", b => b.Rcode, (b, v) => b.Rcode = v, "The outcome, a ResultCode.")
        .Property("ErrorMsg", b => b.ErrorMsg, (b, v) => b.ErrorMsg = v, "Message of the error that ended the call; empty otherwise.");

    /// <summary>
    /// `Bodys` being nil doesn't prove an empty answer: nil with `ContentLength` 5000 means the
    /// body went to a file, nil with 0 means that no body bytes arrived. `Status` 0 and nil
    /// `Headers` go together and mark a call that got no response. As on the request, a change to
    /// the table read from `Headers` stays in that copy.
    /// </summary>
    public static readonly LuaClass<HttpResponseCtx> HttpResponseCtx = new LuaClass<HttpResponseCtx>("HttpResponseCtx",
            "The answer to an HTTP call.")
        .Inherits(RemotingBack)
        .Property("Status", b => b.Status, (b, v) => b.Status = v, "HTTP status; 0 when no response arrived.")
        .Property("Desc", b => b.Desc, (b, v) => b.Desc = v, "Status description.")
        .Property("Headers", b => b.Headers, (b, v) => b.Headers = v, "A copy as a table; nil when no response arrived.").OrNil()
        .Property("Bodys", b => b.Bodys, (b, v) => b.Bodys = v, "The body blocks; nil when none arrived or the body went to a file.").OrNil()
        .Property("ContentLength", b => b.ContentLength, (b, v) => b.ContentLength = v, "Body bytes received, also when they went to a file.")
        .ReadOnlyProperty("ReqCtx", b => b.ReqCtx, "The call this answers.")
        .Method("GetBody", (HttpResponseCtx b) => b.GetBody(), "The body joined into one string; empty when none arrived.");

    /// <summary>
    /// Comes in three shapes, told apart by two members. An answer has both `Datagrams` and
    /// `ReqCtx`; a failed call has `ReqCtx` but nil `Datagrams`; an unsolicited datagram has
    /// `Datagrams` but nil `ReqCtx`. Code shared between callbacks must therefore test both before
    /// using them.
    /// </summary>
    public static readonly LuaClass<UdpResponseCtx> UdpResponseCtx = new LuaClass<UdpResponseCtx>("UdpResponseCtx",
            "A received datagram, or the failure of a UDP call.")
        .Inherits(RemotingBack)
        .Property("Channel", b => b.Channel, (b, v) => b.Channel = v, "URL of the UDP endpoint the datagram belongs to.")
        .Property("Datagrams", b => b.Datagrams, (b, v) => b.Datagrams = v, "The received datagram; nil for a failure.").OrNil()
        .Property("ReqCtx", b => b.ReqCtx, (b, v) => b.ReqCtx = v, "The call this answers; nil for a datagram that answers none.").OrNil();

    /// <summary>
    /// Made by `NetLibHelper.CreateHttpReader`, as no New is registered. A read is all or nothing:
    /// with 10 bytes left, read(16) gives nil and the 10 remain, so the last piece of a body is
    /// fetched with read(GetLeftLength()). A loop that stops at the first nil would miss that tail.
    /// Script names are case-sensitive, so it is `read`, not `Read`.
    /// </summary>
    public static readonly LuaClass<HttpBufferReader> HttpBufferReader = new LuaClass<HttpBufferReader>("HttpBufferReader",
            "Reads a response body in pieces.")
        .Method("read", (HttpBufferReader r, int byteNumber) => r.read(byteNumber), "The next byteNumber bytes, or nil (reading nothing) when fewer are left.").OrNil()
        .Method("GetLeftLength", (HttpBufferReader r) => r.GetLeftLength(), "Bytes not yet read.")
        .Method("End", (HttpBufferReader r) => r.End(), "True when nothing is left.");

    /// <summary>
    /// Comes from `NetLibHelper.CreateHttpWriter`, whose size argument sets the block size: with
    /// 4096, a body of 10000 bytes needs three blocks. The writer replaces the call's body, so
    /// don't combine it with SetBody on the same call.
    /// </summary>
    public static readonly LuaClass<HttpBufferWriter> HttpBufferWriter = new LuaClass<HttpBufferWriter>("HttpBufferWriter",
            "Builds a request body in blocks of a fixed size.")
        .Method("write", (HttpBufferWriter w, byte[] bytes) => w.write(bytes), "Appends bytes to the body.");

    /// <summary>
    /// Many entries repeat methods of the call types, and the two file functions must resolve their
    /// path just as those methods do, or this route would accept paths outside the writable
    /// directory. The plain name `NetLibHelper` means this field in expressions, so the lambdas
    /// qualify the library's class. GetBody is registered twice and chosen by the argument's type,
    /// request or response. Ids given as signed numbers are cast back to unsigned, undoing the cast
    /// in `RemotingCall.MessageId`. After Startup(100, …) the first call gets id 101.
    /// </summary>
    public static readonly LuaStaticClass NetLibHelper = new LuaStaticClass("NetLibHelper", typeof(NetLib.NetLibHelper),
            "The network library. Configure endpoints, Startup, then create and Send calls; call OnTick every frame to receive their back contexts.")
        .Note("`ConfigUri(url, uris, ping)` names the servers of one service: calls to URLs that begin with `url` go to the addresses of the "
            + "base URLs in `uris` (scored by their results, the best one used), with the Host header and TLS name of `url`'s host. Configure every "
            + "service before `Startup`. A call to a host that `ConfigUri` never named is resolved by name on first use; until an address is known "
            + "it waits (see `ResultCode`), and an unknown host ends it with `Except`.")
        .Note("Order of use: `ConfigUri` for each service, `Startup` once, then per call create, fill, `SetCallback` and `Send`; `OnTick` in every "
            + "`LuaUpdate`; `Shutdown` last. Callbacks run inside `OnTick`, on the game thread; a callback that raises raises out of `OnTick`, and the "
            + "back contexts not yet delivered come with the next `OnTick`. Change a call only before `Send`.")
        .StaticMethod("ConfigUri", (string url, List<string> uris, string? ping) => NetLib.NetLibHelper.ConfigUri(url, uris, ping),
            "Serves url from the base URLs uris and pings url .. ping when ping is not empty; nothing happens when uris is empty.")
        .StaticMethod("Startup", (long msgId, bool enableRecords) => NetLib.NetLibHelper.Startup(msgId, enableRecords),
            "Starts the client; the first call gets msgId + 1.")
        .StaticMethod("IsStarted", () => NetLib.NetLibHelper.IsStarted(),
            "True from Startup until Shutdown. Scripts started again in the same run (a restart) find the client started and configure nothing more.")
        .StaticMethod("Shutdown", () => NetLib.NetLibHelper.Shutdown(), "Stops the client; calls still running get no callback, later calls are answered with Abort.")
        .StaticMethod("OnTick", () => NetLib.NetLibHelper.OnTick(),
            "Delivers every finished call to its callback and unanswered datagrams to the unsolicited callback.")
        .StaticMethod("GetRecords", () => NetLib.NetLibHelper.GetRecords(), "The diagnostics records since the last call, as a JSON array.")
        .StaticMethod("GetNetworkConfig", () => NetLib.NetLibHelper.GetNetworkConfig(), "The device's network configuration as JSON.")
        .StaticMethod("CreateHttpRequest", (string url, string method) => NetLib.NetLibHelper.CreateHttpRequest(url, method),
            "A new call with the next message id, an 8000 ms limit, empty headers and no body.")
        .StaticMethod("ReCreateHttpRequest", (long messageId, string url, string method) => NetLib.NetLibHelper.ReCreateHttpRequest((ulong)messageId, url, method),
            "The same under an earlier message id.")
        .StaticMethod("CreateHttpResponse", (HttpRequestCtx reqCtx, ResultCode rcode) => NetLib.NetLibHelper.CreateHttpResponse(reqCtx, rcode),
            "A back context made up by the script, sent nowhere.")
        .StaticMethod("CreateHttpReader", (HttpResponseCtx respCtx) => NetLib.NetLibHelper.CreateHttpReader(respCtx))
        .StaticMethod("CreateHttpWriter", (HttpRequestCtx reqCtx, int size) => NetLib.NetLibHelper.CreateHttpWriter(reqCtx, size),
            "A writer that replaces the call's body.")
        .StaticMethod("SetHeader", (HttpRequestCtx reqCtx, string key, string value) => NetLib.NetLibHelper.SetHeader(reqCtx, key, value))
        .StaticMethod("SetBody", (HttpRequestCtx reqCtx, byte[] data) => NetLib.NetLibHelper.SetBody(reqCtx, data))
        .StaticMethod("SetCallback", (HttpRequestCtx reqCtx, Action<HttpResponseCtx> callback) => NetLib.NetLibHelper.SetCallback(reqCtx, callback))
        .StaticMethod("SetDownloadFile", (HttpRequestCtx reqCtx, string filePath) => NetLib.NetLibHelper.SetDownloadFile(reqCtx, ScriptPaths.Resolve(filePath)))
        .StaticMethod("SetUploadFile", (HttpRequestCtx reqCtx, string filePath) => NetLib.NetLibHelper.SetUploadFile(reqCtx, ScriptPaths.Resolve(filePath)))
        .StaticMethod("GetBody", (HttpRequestCtx reqCtx) => NetLib.NetLibHelper.GetBody(reqCtx), "The request body as one string.")
        .StaticMethod("GetBody", (HttpResponseCtx respCtx) => NetLib.NetLibHelper.GetBody(respCtx), "The response body as one string.")
        .StaticMethod("JoinBuffer", (SlistQueue<BufferBlock>? data, long length) =>
        {
            // The joined array and the script's copy of it.
            LuaEnvironment.ReserveForRunningCall(2 * Math.Max(0, length), "NetLibHelper.JoinBuffer");
            // Runs after the reservation, so a length past the limit raises before the array
            // exists: 1,000,000 bytes need 2,000,000 free. A negative length reserves 0 and is
            // passed on unchanged. When the blocks hold 6 bytes and length is 10, the last four
            // bytes are zero.
            return NetLib.NetLibHelper.JoinBuffer(data, length);
        }, "length bytes filled from the blocks in order; missing bytes are zero. Twice length must fit in what the scripts' memory limit leaves; past it JoinBuffer raises \"not enough memory\".")
        .StaticMethod("CreateUdpRequest", (string url, byte[] data) => NetLib.NetLibHelper.CreateUdpRequest(url, data),
            "A UDP call to a \"udp://host:port/\" URL with the next message id and a 2000 ms limit.")
        .StaticMethod("ReCreateUdpRequest", (long messageId, string url, byte[] data) => NetLib.NetLibHelper.ReCreateUdpRequest((ulong)messageId, url, data),
            "The same under an earlier message id.")
        .StaticMethod("SetUdpCallback", (UdpRequestCtx reqCtx, Action<UdpResponseCtx> callback) => NetLib.NetLibHelper.SetUdpCallback(reqCtx, callback),
            "The function that receives the call's answer or failure, once, from OnTick.")
        .StaticMethod("SetUdpMessageId", (int offset, int byteCount, bool littleEndian) => NetLib.NetLibHelper.SetUdpMessageId(offset, byteCount, littleEndian),
            "Where answers carry the id of the call they answer: byteCount (1 to 8) bytes at offset, e.g. (0, 8, true) for a little-endian 64-bit id first. Until then every datagram is unsolicited.")
        .StaticMethod("SetUdpUnsolicitedCallback", (Action<UdpResponseCtx>? callback) => NetLib.NetLibHelper.SetUdpUnsolicitedCallback(callback),
            "The function that receives datagrams that answer no running call (ReqCtx nil); nil drops them.")
        .StaticMethod("GetDatagram", (UdpResponseCtx respCtx) => NetLib.NetLibHelper.GetDatagram(respCtx), "The datagram's bytes; empty for a failure.")
        // The facade is static and outlives the environment; a script function left there could only fail once it is gone.
        .OnTeardown(static () => NetLib.NetLibHelper.SetUdpUnsolicitedCallback(null));

    // The facade delivers only to callbacks of the call's own back-context type, so a function becomes one of those.
    private static void SetUserCtx(RemotingCall call, object? value)
    {
        // Nil isn't a `LuaFunction` either, so it takes this branch along with numbers, strings,
        // tables and objects.
        if (value is not LuaFunction function)
        {
            // The callback shares this slot, so storing nil or any other plain value drops a
            // function set earlier, and the call then has no callback to deliver to. The value
            // isn't disposed here, because the call now keeps it.
            call.UserCtx = value;
            return;
        }
        // The handle was made for this assignment and is released when the block ends, also when
        // the conversion throws. What stays in `UserCtx` is the delegate, so the code depends on
        // that delegate working after the handle is gone.
        using (function)
        {
            // The delegate's type must match the back context that will arrive: a UDP call gets an
            // `Action<UdpResponseCtx>`, any other call the HTTP one. A new kind of call would need
            // its own arm here, or its function would be wrapped for HTTP answers. The two arms
            // have no common type, so the conditional takes its type from `UserCtx`.
            call.UserCtx = call is UdpRequestCtx
                ? function.AsDelegate<Action<UdpResponseCtx>>()
                : function.AsDelegate<Action<HttpResponseCtx>>();
        }
    }

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        ResultCode,
        BufferBlock,
        SlistQueue,
        RemotingCall,
        HttpRequestCtx,
        UdpRequestCtx,
        RemotingBack,
        HttpResponseCtx,
        UdpResponseCtx,
        HttpBufferReader,
        HttpBufferWriter,
        NetLibHelper,
    ];
}
