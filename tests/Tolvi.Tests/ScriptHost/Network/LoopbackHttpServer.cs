using Microsoft.AspNetCore.Http;
using Tolvi.TestKit;

namespace Tolvi.Tests.ScriptHost.Network;

/// <summary>
/// The loopback server with a few paths: "/hello" answers "hello" and echoes the client header,
/// "/echo" answers with the request body and echoes "X-Custom", "/slow" answers only after 20 s (or never,
/// once the client gives up), "/file" sends <see cref="FileLength"/> bytes of a pattern, "/count" answers with
/// the number of body bytes it received.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    public const int FileLength = 40000;

    private readonly LoopbackServer _server = LoopbackServer.Start(Handle);

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl => _server.BaseUrl.AbsoluteUri;

    /// <summary>Byte i of "/file".</summary>
    public static byte FileByte(int i) => (byte)(i * 7 % 251);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private static async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        switch (request.Path.Value)
        {
            case "/hello":
                response.Headers["X-Client"] = request.Headers["X-Client"].ToString();
                await response.WriteAsync("hello");
                return;
            case "/echo":
                response.Headers["X-Req-Custom"] = request.Headers["X-Custom"].ToString();
                response.Headers["X-Req-Method"] = request.Method;
                await request.Body.CopyToAsync(response.Body);
                return;
            case "/slow":
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                await response.WriteAsync("late");
                return;
            case "/file":
                var data = new byte[FileLength];
                for (int i = 0; i < data.Length; i++) data[i] = FileByte(i);
                response.ContentLength = data.Length;
                await response.Body.WriteAsync(data);
                return;
            case "/count":
                var buffer = new byte[8192];
                long total = 0;
                int n;
                while ((n = await request.Body.ReadAsync(buffer)) > 0) total += n;
                response.Headers["X-Chunked"] = (request.ContentLength is null).ToString();
                await response.WriteAsync(total.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            default:
                response.StatusCode = 404;
                return;
        }
    }
}
