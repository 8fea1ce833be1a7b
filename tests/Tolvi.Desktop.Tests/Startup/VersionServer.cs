using System.Text;
using Microsoft.AspNetCore.Http;
using Tolvi.TestKit;

namespace Tolvi.Desktop.Tests.Startup;

/// <summary>
/// A stand-in update service on loopback: answers every request with one fixed status and body, or reads the
/// request and never answers. Records the requests it read (request line, headers, body).
/// </summary>
internal sealed class VersionServer : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly LoopbackServer _server;

    public VersionServer(string? answer, int port = 0, int status = 200)
    {
        Answer = answer;
        Status = status;
        _server = LoopbackServer.Start(Serve, port);
    }

    /// <summary>The body of every answer; null never answers.</summary>
    public string? Answer { get; }

    /// <summary>The status of every answer.</summary>
    public int Status { get; }

    public string Url => new Uri(_server.BaseUrl, "api/checkupdate").AbsoluteUri;

    public List<string> Requests { get; } = [];

    /// <summary>A loopback port nothing listens on (taken and given back at once).</summary>
    public static int FreePort() => LoopbackServer.FreePort();

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var text = new StringBuilder($"{request.Method} {request.Path}{request.QueryString} {request.Protocol}\r\n");
        foreach (var (name, values) in request.Headers)
            text.Append($"{name}: {values}\r\n");
        text.Append("\r\n").Append(await new StreamReader(request.Body, Encoding.UTF8).ReadToEndAsync());
        lock (Requests)
            Requests.Add(text.ToString());
        if (Answer is null)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.RequestAborted).Token);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        context.Response.Headers.Connection = "close";
        context.Response.StatusCode = Status;
        await context.Response.WriteAsync(Answer);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _server.Dispose();
    }
}
