using System.Globalization;
using System.Text;

namespace Tolvi.Engine.Networking;

/// <summary>
/// The engine's HTTP client for small requests of the game itself (version check, ping, pictures):
/// one request, sent at once, polled from the game thread through <see cref="IsDone"/>. A request
/// given a time limit fails once it passes it, answer and body together. Disposing a request that
/// still runs aborts it.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _abort = new();
    private volatile bool _isDone;
    private int _statusCode;
    private byte[]? _bytes;
    private long _maxBytes = long.MaxValue;
    private TimeSpan _timeout = System.Threading.Timeout.InfiniteTimeSpan;
    private volatile bool _timedOut;
    private string? _error;

    private WebRequest()
    {
    }

    /// <summary>True once the request has an answer or has failed.</summary>
    public bool IsDone => _isDone;

    /// <summary>The HTTP status of the answer; 0 without one.</summary>
    public int StatusCode => _isDone ? _statusCode : 0;

    /// <summary>The answer's body as UTF-8 text; null without an answer.</summary>
    public string? Text => _isDone && _bytes is not null ? Encoding.UTF8.GetString(_bytes) : null;

    /// <summary>The answer's body; null without an answer.</summary>
    public byte[]? Bytes => _isDone ? _bytes : null;

    /// <summary>Why no answer came (connection, name resolution, transfer, time limit, abort), with the cause; null when one came.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>True when the request failed to get an answer, or the answer's status is 400 or above.</summary>
    public bool IsError => _isDone && (_error is not null || _statusCode >= 400);

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url) => Send(new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Starts a GET of <paramref name="url"/> whose answer fails once its body passes <paramref name="maxBytes"/>.</summary>
    public static WebRequest Get(string url, long maxBytes) => Send(new HttpRequestMessage(HttpMethod.Get, url), maxBytes);

    /// <summary>As <see cref="Get(string, long)"/>, failing too once <paramref name="timeout"/> has passed without the whole answer.</summary>
    public static WebRequest Get(string url, long maxBytes, TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero && timeout != System.Threading.Timeout.InfiniteTimeSpan)
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "a request needs some time");
        return Send(new HttpRequestMessage(HttpMethod.Get, url), maxBytes, timeout);
    }

    /// <summary>Starts a POST of <paramref name="body"/> to <paramref name="url"/> with <paramref name="headers"/>; no content type is set.</summary>
    public static WebRequest Post(string url, byte[] body, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        foreach (var (name, value) in headers ?? [])
            message.Headers.TryAddWithoutValidation(name, value);
        return Send(message);
    }

    private static WebRequest Send(HttpRequestMessage message, long maxBytes = long.MaxValue, TimeSpan? timeout = null)
    {
        var request = new WebRequest { _maxBytes = maxBytes, _timeout = timeout ?? System.Threading.Timeout.InfiniteTimeSpan };
        _ = request.RunAsync(message);
        return request;
    }

    private async Task RunAsync(HttpRequestMessage message)
    {
        using var timer = _timeout == System.Threading.Timeout.InfiniteTimeSpan ? null
            : new Timer(static state => ((WebRequest)state!).TimeOut(), this, _timeout, System.Threading.Timeout.InfiniteTimeSpan);
        try
        {
            using (message)
            {
                message.Headers.AcceptEncoding.Clear();
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _abort.Token).ConfigureAwait(false);
                _statusCode = (int)response.StatusCode;
                _bytes = await ReadLimitedAsync(response.Content).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            _error = _timedOut ? string.Create(CultureInfo.InvariantCulture, $"no whole answer within {_timeout.TotalSeconds:0.###} s") : Describe(e);
        }
        finally
        {
            _isDone = true;
        }
    }

    private async Task<byte[]?> ReadLimitedAsync(HttpContent content)
    {
        if (content.Headers.ContentLength > _maxBytes)
            return TooLarge();
        await using var stream = await content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, _abort.Token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > _maxBytes)
                return TooLarge();
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    private void TimeOut()
    {
        _timedOut = true;
        _abort.Cancel();
    }

    /// <summary>The message and its causes: "An error occurred while sending the request." alone says nothing.</summary>
    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (Exception? cause = e; cause is not null; cause = cause.InnerException)
        {
            if (!parts.Contains(cause.Message))
                parts.Add(cause.Message);
        }
        return string.Join(": ", parts);
    }

    private byte[]? TooLarge()
    {
        _error = $"the answer is larger than {_maxBytes} bytes";
        return null;
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose()
    {
        if (!_isDone)
            _abort.Cancel();
    }
}
