using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tolvi.Hosting;

/// <summary>
/// A started web application on 127.0.0.1 (a free port unless one is asked for), its log silenced and
/// no hold on the process's signals (those are the embedding program's); its routes and middleware are
/// up to the caller. Disposing it stops it.
/// </summary>
public sealed class LoopbackWebHost : IAsyncDisposable
{
    private LoopbackWebHost(WebApplication app, int port)
    {
        App = app;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>Builds the application, lets <paramref name="configure"/> map it, and starts it.</summary>
    /// <param name="kestrel">Further server options, such as request limits.</param>
    public static async Task<LoopbackWebHost> StartAsync(Action<WebApplication> configure, int port = 0, WebApplicationOptions? options = null, Action<KestrelServerOptions>? kestrel = null, CancellationToken cancellation = default)
    {
        var given = options ?? new WebApplicationOptions();
        // Not the working directory by default: its configuration files would reconfigure the
        // server. And no reloading them on change, which watches every folder under the content
        // root (all of / for a game started there: 20 s of start-up).
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = given.ApplicationName,
            EnvironmentName = given.EnvironmentName,
            ContentRootPath = given.ContentRootPath ?? AppContext.BaseDirectory,
            WebRootPath = given.WebRootPath,
            Args = [.. given.Args ?? [], "--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, SilentHostLifetime>();
        builder.WebHost.UseKestrel(server =>
        {
            server.Listen(IPAddress.Loopback, port);
            kestrel?.Invoke(server);
        });
        var app = builder.Build();
        try
        {
            configure(app);
            await app.StartAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackWebHost(app, new Uri(address).Port);
    }

    public Task StopAsync() => App.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
