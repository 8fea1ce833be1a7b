using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Tolvi.Hosting;

namespace Tolvi.ContentServer.Serve;

/// <summary>
/// A content server on 127.0.0.1: the files of a content build (range requests, ETags, If-Range,
/// HEAD) and the update service's version-check endpoint (POST "/checkupdate" and
/// "/api/checkupdate"), given a directory for its accounts, the identity endpoint of
/// <see cref="IdentityService"/>, and, given a picture folder, its pictures by name under
/// "/pictures/" (<see cref="PictureFiles"/>). Used by <c>tolvi-content serve</c>, by the desktop when no content server is
/// configured, and by tests.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly LoopbackWebHost _host;
    private readonly PhysicalFileProvider _files;

    private ContentServerHost(LoopbackWebHost host, PhysicalFileProvider files)
    {
        _host = host;
        _files = files;
    }

    /// <summary>The server's address, ending with "/".</summary>
    public Uri BaseUrl => _host.BaseUrl;

    /// <summary>Starts serving <paramref name="buildDirectory"/>; port 0 picks a free one.</summary>
    /// <param name="pictureDirectory">A folder whose pictures are served at "/pictures/NAME" (none when null).</param>
    public static async Task<ContentServerHost> StartAsync(string buildDirectory, int port = 0, UpdateServiceSettings? updates = null, CancellationToken cancellation = default, string? identityDirectory = null, string? pictureDirectory = null)
    {
        var root = Path.GetFullPath(buildDirectory);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"content build {root} does not exist");
        var answers = updates ?? UpdateServiceSettings.AnyClient;
        var files = new PhysicalFileProvider(root);
        var host = await LoopbackWebHost.StartAsync(app =>
        {
            app.Use((context, next) =>
            {
                ConditionalRequests.Normalise(context.Request, files);
                return next(context);
            });
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = files,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
                ContentTypeProvider = new FileExtensionContentTypeProvider(),
                OnPrepareResponse = context =>
                {
                    // Bundle names carry their hash and never change; the catalogue files do.
                    context.Context.Response.Headers.CacheControl = context.File.Name.EndsWith(".bundle", StringComparison.Ordinal)
                        ? "public, max-age=31536000, immutable"
                        : "no-cache";
                },
            });
            app.MapPost("/checkupdate", (Delegate)((HttpContext context) => CheckUpdate(context, answers)));
            app.MapPost("/api/checkupdate", (Delegate)((HttpContext context) => CheckUpdate(context, answers)));
            if (identityDirectory is not null)
            {
                var identity = new IdentityService(identityDirectory);
                app.MapPost("/identity/signin", (Delegate)identity.SignIn);
                app.MapGet("/me", (Delegate)identity.Me);
            }
            if (pictureDirectory is not null)
            {
                var pictures = new PictureFiles(pictureDirectory);
                app.MapMethods(PictureFiles.Route + "{name}", ["GET", "HEAD"], (Delegate)pictures.Serve);
            }
        }, port, new WebApplicationOptions { ContentRootPath = root, WebRootPath = root }, cancellation: cancellation);
        return new ContentServerHost(host, files);
    }

    public Task StopAsync() => _host.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        _files.Dispose();
    }

    private static async Task<IResult> CheckUpdate(HttpContext context, UpdateServiceSettings answers)
    {
        string version;
        try
        {
            using var body = await JsonDocument.ParseAsync(context.Request.Body, cancellationToken: context.RequestAborted);
            version = body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()!
                : "";
        }
        catch (JsonException)
        {
            return Results.BadRequest();
        }
        var outdated = answers.IsOutdated(version);
        return Results.Json(new Dictionary<string, object> { ["newVersion"] = outdated ? 1 : 0, ["url"] = outdated ? answers.StoreUrl : "" });
    }
}
