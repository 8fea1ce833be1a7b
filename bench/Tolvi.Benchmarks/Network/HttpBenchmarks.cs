/*
 * Measures loopback GETs through NetworkClient and HttpClient, with 64 requests in flight and one
 * at a time. Setup starts the server before either client and makes one warm-up call through
 * NetworkClient. The NetLib cases share NetLibCalls, where one loop both sends requests and
 * collects responses. The sequential cases also record each call in a LatencyLog, and Cleanup
 * prints the percentiles before shutting things down.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using NetLib;
using Tolvi.TestKit;

namespace Tolvi.Benchmarks.Network;

/// <summary>
/// Loopback GETs of a 100-byte body: the network library (posting, network thread, per-frame collection
/// spun as fast as possible) against a plain <see cref="HttpClient"/> over a handler with the same settings.
/// </summary>
[MemoryDiagnoser]
public class HttpBenchmarks
{
    private const int Calls = 1024;
    private const int InFlight = 64;

    private static readonly byte[] s_body = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    private LoopbackServer _server = null!;
    private string _url = null!;
    private NetworkClient _client = null!;
    private HttpClient _http = null!;
    private Action<HttpResponseCtx> _count = null!;
    private int _done;
    private readonly LatencyLog _netLibLatency = new("NetLib sequential GET");
    private readonly LatencyLog _httpLatency = new("HttpClient sequential GET");

    [GlobalSetup]
    public void Setup()
    {
        // Every GET gets the same 100-byte body.
        _server = LoopbackServer.Start(context =>
        {
            context.Response.ContentLength = s_body.Length;
            return context.Response.Body.WriteAsync(s_body).AsTask();
        });
        _url = _server.BaseUrl.AbsoluteUri;
        _client = new NetworkClient();
        _client.Startup();
        // NetLibCalls hands this delegate to HandleHttpResponse and reads _done straight
        // afterwards; keeping one instance avoids allocating a delegate per poll.
        _count = _ => _done++;
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.Deflate,
            UseProxy = false,
            UseCookies = false,
        });
        // The first call of a group waits for the group's first address.
        NetLibCalls(1, 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _netLibLatency.Print();
        _httpLatency.Print();
        _client.ShutdownSafely();
        _http.Dispose();
        _server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public int HttpClient64InFlight()
    {
        var next = 0;
        var workers = Enumerable.Range(0, InFlight).Select(async _ =>
        {
            // The workers share one counter, so a fast one takes more requests. Each worker's last
            // increment goes past the limit, which leaves next at 1024 + 64 = 1088.
            while (Interlocked.Increment(ref next) <= Calls)
            {
                using var response = await _http.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead);
                await response.Content.ReadAsByteArrayAsync();
            }
        });
        // Select is lazy, so the workers start as WhenAll enumerates them.
        Task.WhenAll(workers).GetAwaiter().GetResult();
        return next;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int NetLib64InFlight() => NetLibCalls(Calls, InFlight);

    [Benchmark(OperationsPerInvoke = 64)]
    public void HttpClientSequential()
    {
        for (var i = 0; i < 64; i++)
        {
            var started = LatencyLog.Now();
            using var response = _http.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            _httpLatency.Add(started);
        }
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public void NetLibSequential()
    {
        for (var i = 0; i < 64; i++)
        {
            var started = LatencyLog.Now();
            NetLibCalls(1, 1);
            _netLibLatency.Add(started);
        }
    }

    private int NetLibCalls(int calls, int inFlight)
    {
        _done = 0;
        var sent = 0;
        var spin = new SpinWait();
        while (_done < calls)
        {
            // Fills the window: with a limit of 64 the first pass sends 64, and if 10 answers then
            // arrive, sent - _done is 54 and the next pass sends 10 more.
            while (sent < calls && sent - _done < inFlight)
            {
                new HttpRequestCtx(_client, _url, "GET").Send();
                sent++;
            }
            var before = _done;
            _client.HandleHttpResponse(_count);
            if (_done == before)
            {
                // The -1 keeps SpinWait from falling back to Sleep(1), whose millisecond or more
                // would swamp a loopback round trip.
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
        return _done;
    }
}
