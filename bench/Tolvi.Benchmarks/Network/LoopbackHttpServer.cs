/*
 * Hosts a minimal Kestrel server that gives any request the same fixed body. The constructor
 * blocks until the server listens, so Url is usable as soon as the object exists; DisposeAsync
 * shuts it down.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tolvi.Benchmarks.Network;

/// <summary>A loopback server that answers every GET with the same 100-byte body.</summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private static readonly byte[] s_body = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
    private readonly WebApplication _app;

    public LoopbackHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(context =>
        {
            context.Response.ContentLength = s_body.Length;
            return context.Response.Body.WriteAsync(s_body).AsTask();
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system pick a free port, so the address is known only after the start;
        // the result ends in one slash.
        Url = _app.Urls.First().TrimEnd('/') + "/";
    }

    public string Url { get; }

    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
