using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tolvi.Hosting;

namespace Tolvi.TestKit;

/// <summary>
/// The loopback HTTP server of the tests and benchmarks (<see cref="LoopbackWebHost"/>); what it
/// answers is up to the caller.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable, IDisposable
{
    private readonly LoopbackWebHost _host;

    private LoopbackServer(LoopbackWebHost host) => _host = host;

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseUrl => _host.BaseUrl;

    public int Port => BaseUrl.Port;

    /// <summary>Starts a server whose every request goes to <paramref name="handler"/>.</summary>
    public static LoopbackServer Start(RequestDelegate handler, int port = 0) =>
        StartAsync(app => app.Run(handler), port).GetAwaiter().GetResult();

    /// <summary>Starts a server that <paramref name="configure"/> gives its middleware and routes.</summary>
    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> configure, int port = 0, WebApplicationOptions? options = null) =>
        new(await LoopbackWebHost.StartAsync(configure, port, options));

    /// <summary>A loopback port nothing listens on (taken and given back at once).</summary>
    public static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public ValueTask DisposeAsync() => _host.DisposeAsync();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
