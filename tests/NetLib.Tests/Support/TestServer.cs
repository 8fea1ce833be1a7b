/*
 * Runs one in-process Kestrel server for the tests and shapes each answer by the request's path,
 * query string and headers. The private constructor, reached through the lazy Shared property,
 * picks a port, makes a root certificate and the certificates it signs, starts Kestrel and then
 * reads back the HTTPS ports the system assigned. Requests all enter at Handle, which counts them
 * by their "key" query value, reports what it received in X-Req headers and then switches on the
 * path. The two dictionaries link request threads with test threads: Handle writes them, Count and
 * LocalAddress read them.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.Logging;

namespace NetLib.Tests.Support;

/// <summary>
/// Loopback HTTP(S) server with switchable behaviours chosen by path. Plain HTTP listens on 127.0.0.1 and
/// ::1 on the same port; HTTPS on 127.0.0.1 with a certificate for "localhost" and, on a second port, one
/// for another host name, and on a third for the made-up names "game.test" and "cdn.test". The certificates
/// are issued by a root made at start-up, the test trust anchor.
/// </summary>
public sealed class TestServer
{
    /// <summary>
    /// Lazy runs the factory once even when several tests ask for the server at the same moment, so
    /// they all get the same ports and the same root.
    /// </summary>
    private static readonly Lazy<TestServer> s_shared = new(() => new TestServer());
    /// <summary>
    /// Entries are never removed, so two tests that use the same key add to one count. A test that
    /// needs to start from 1 needs a key of its own.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _counts = new();
    private readonly ConcurrentDictionary<string, string> _remote = new();

    private TestServer()
    {
        // The number is chosen before Kestrel starts because two listeners must share it; port 0
        // on each of them would yield two unrelated ports.
        Port = FreeDualStackPort();
        var rootKey = RSA.Create(2048);
        var rootRequest = new CertificateRequest("CN=NetLib Test Root", rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the root as a certificate authority without a path length limit. Together with the
        // KeyCertSign usage below, this lets it act as issuer in Issue.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Root must be set before the first Issue call, which signs with it. Its validity, from
        // one day ago to two days ahead, encloses that of the issued certificates, from one hour
        // ago to one day ahead; Create rejects a certificate that outlives its issuer.
        Root = rootRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        var localhostCert = Issue("localhost", IPAddress.Loopback);
        var otherCert = Issue("other.example", null);
        var namedCert = Issue("game.test", null, "cdn.test");

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // With both minimum rates off, Kestrel does not drop a connection because its client
            // reads or uploads slowly.
            k.Limits.MinResponseDataRate = null;
            k.Limits.MinRequestBodyDataRate = null;
            k.Listen(IPAddress.Loopback, Port);
            k.Listen(IPAddress.IPv6Loopback, Port);
            // Port 0 lets the system choose. The order of these four HTTPS listeners matters,
            // because the constructor assigns the port properties by position afterwards.
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(localhostCert));
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(otherCert));
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(SniRecording(namedCert)));
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(SniRecording(localhostCert)));
        });
        var app = builder.Build();
        app.Run(Handle);
        // Blocks because a constructor cannot await. The ports chosen for the port 0 listeners are
        // known only once the start has finished.
        app.StartAsync().GetAwaiter().GetResult();
        // Keeps the HTTPS addresses in the order of the Listen calls, so index 0 is the localhost
        // certificate, 1 the other name, 2 the named one and 3 localhost with name recording. A
        // listener added in between shifts the indexes below.
        var addresses = app.Urls.Select(u => new Uri(u)).Where(u => u.Scheme == "https").Select(u => u.Port).ToList();
        HttpsPort = addresses[0];
        OtherHttpsPort = addresses[1];
        NamedHttpsPort = addresses[2];
        LocalhostSniPort = addresses[3];
    }

    /// <summary>The one server of the test run.</summary>
    public static TestServer Shared => s_shared.Value;

    public int Port { get; }

    public int HttpsPort { get; }

    public int OtherHttpsPort { get; }

    /// <summary>HTTPS port whose certificate names "game.test" and "cdn.test".</summary>
    public int NamedHttpsPort { get; }

    /// <summary>HTTPS port with the "localhost" certificate that, like the named port, reports the server name asked for.</summary>
    public int LocalhostSniPort { get; }

    public X509Certificate2 Root { get; }

    /// <summary>
    /// The argument must start with a slash and be escaped already, as it is appended unchanged.
    /// The literal IPv4 address spares the client a name lookup.
    /// </summary>
    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>How many requests a counting key has seen.</summary>
    public int Count(string key) => _counts.TryGetValue(key, out var n) ? n : 0;

    /// <summary>The local address the last request of a key arrived on.</summary>
    public string? LocalAddress(string key) => _remote.TryGetValue(key, out var a) ? a : null;

    /// <summary>
    /// Byte i is i % 251, so a test can rebuild the expected body from its size alone. As 251 is
    /// odd and below 256, the pattern does not line up with power-of-two blocks: offset 256 holds
    /// 5, not 0, and a lost or repeated block shows.
    /// </summary>
    public static byte[] Pattern(int size)
    {
        var data = new byte[size];
        for (var i = 0; i < size; i++)
        {
            data[i] = (byte)(i % 251);
        }
        return data;
    }

    /// <summary>
    /// Makes a server certificate signed by Root. The names go into the subject alternative name
    /// extension, which clients match the host against; with an address given, a URL that holds
    /// that IP address matches too.
    /// </summary>
    private X509Certificate2 Issue(string dnsName, IPAddress? ip, params string[] moreNames)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={dnsName}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(dnsName);
        foreach (var name in moreNames)
        {
            san.AddDnsName(name);
        }
        if (ip is not null)
        {
            san.AddIpAddress(ip);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        // A random serial number keeps certificates of the same issuer distinguishable.
        var serial = RandomNumberGenerator.GetBytes(8);
        using var issued = request.Create(Root, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(1), serial);
        // Create returns a certificate without private key, so the key is joined to it here. The
        // round trip through PFX gives the result its own copy of the key, which stays usable
        // after key and issued are disposed on return.
        return X509CertificateLoader.LoadPkcs12(issued.CopyWithPrivateKey(key).Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// The certificate selector stores the name under this key and Handle looks it up by the same
    /// key.
    /// </summary>
    private const string SniKey = "sni";

    // Remembers the server name the client asked for, so that answers can report it as "X-Req-Sni".
    private static HttpsConnectionAdapterOptions SniRecording(X509Certificate2 certificate) => new()
    {
        ServerCertificateSelector = (connection, name) =>
        {
            if (connection is not null)
            {
                // The name is null when the client sent none. Items belong to the connection, so
                // later requests on a kept-alive connection report the name of its handshake.
                connection.Items[SniKey] = name;
            }
            return certificate;
        },
    };

    /// <summary>
    /// Binding a dual-mode IPv6 socket to port 0 makes the system pick a port for IPv4 and IPv6
    /// together. The probe is closed on return, which frees the port for Kestrel's two plain
    /// listeners.
    /// </summary>
    private static int FreeDualStackPort()
    {
        using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true };
        probe.Bind(new IPEndPoint(IPAddress.IPv6Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Counting and the X-Req headers come before the switch, because headers can no longer change
    /// once the first body bytes are sent.
    /// </summary>
    private async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var query = request.Query;
        var key = query["key"].ToString();
        var count = 0;
        // A request without a key is not recorded, and count stays 0 for it.
        if (key.Length > 0)
        {
            // Returns the updated value, so the first request of a key sees 1.
            count = _counts.AddOrUpdate(key, 1, (_, n) => n + 1);
            _remote[key] = context.Connection.LocalIpAddress?.ToString() ?? string.Empty;
        }
        // A missing or non-numeric size becomes 0, which gives an empty body.
        var size = int.TryParse(query["size"], out var s) ? s : 0;
        response.Headers["X-Req-Host"] = request.Headers.Host.ToString();
        response.Headers["X-Req-Content-Type"] = request.ContentType ?? string.Empty;
        response.Headers["X-Req-Content-Length"] = request.ContentLength?.ToString() ?? string.Empty;
        response.Headers["X-Req-Chunked"] = request.Headers.TransferEncoding.ToString();
        response.Headers["X-Req-Range"] = request.Headers.Range.ToString();
        response.Headers["X-Req-User-Agent"] = request.Headers.UserAgent.ToString();
        response.Headers["X-Req-Referer"] = request.Headers.Referer.ToString();
        response.Headers["X-Req-Accept"] = request.Headers.Accept.ToString();
        response.Headers["X-Req-Custom"] = request.Headers["X-Custom"].ToString();
        response.Headers["X-Req-Method"] = request.Method;
        // Stays empty on plain HTTP, on the HTTPS listeners without a recording selector, and when
        // the client sent no name.
        response.Headers["X-Req-Sni"] = context.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(SniKey, out var sni) == true
            ? (string?)sni ?? string.Empty
            : string.Empty;
        response.Headers["X-Req-Authorization"] = request.Headers.Authorization.ToString();
        response.Headers["X-Req-Content-Language"] = request.Headers.ContentLanguage.ToString();
        switch (request.Path.Value)
        {
            case "/ok":
                response.ContentLength = size;
                await response.Body.WriteAsync(Pattern(size));
                break;
            case "/chunked":
                // No Content-Length is set, so HTTP/1.1 falls back to chunked transfer. A size of
                // 1500 goes out as 700, 700 and 100 bytes, each flushed by itself.
                var data = Pattern(size);
                for (var offset = 0; offset < size; offset += 700)
                {
                    await response.Body.WriteAsync(data.AsMemory(offset, Math.Min(700, size - offset)));
                    await response.Body.FlushAsync();
                }
                break;
            case "/echo":
                using (var body = new MemoryStream())
                {
                    // The whole upload is buffered first, so the answer has a Content-Length even
                    // when the request was chunked.
                    await request.Body.CopyToAsync(body);
                    response.ContentLength = body.Length;
                    await response.Body.WriteAsync(body.ToArray());
                }
                break;
            case "/status":
                response.StatusCode = int.Parse(query["code"]!);
                // A 204 answer must not carry a body.
                if (response.StatusCode != 204)
                {
                    await response.WriteAsync("status body");
                }
                break;
            case "/redirect":
                // Sends a 302 with a relative Location, which the client has to resolve against
                // the request URL; the target then answers with 10 bytes.
                response.Redirect("/ok?size=10");
                break;
            case "/redirect-to":
                response.StatusCode = int.TryParse(query["code"], out var code) ? code : 302;
                // The target is passed on as given, so a test can name a relative path, another
                // port or another scheme.
                response.Headers.Location = query["to"].ToString();
                break;
            case "/deflate":
                var plain = Pattern(size);
                using (var packed = new MemoryStream())
                {
                    // The inner using must end before packed.Length is read, because disposing the
                    // deflate stream writes its last block. leaveOpen keeps packed usable after
                    // that.
                    using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
                    {
                        deflate.Write(plain);
                    }
                    response.Headers.ContentEncoding = "deflate";
                    response.ContentLength = packed.Length;
                    await response.Body.WriteAsync(packed.ToArray());
                }
                break;
            case "/range":
                var all = Pattern(1000);
                var range = request.Headers.Range.ToString();
                if (range.StartsWith("bytes=", StringComparison.Ordinal))
                {
                    // "bytes=200-299" gives 200 and 299, hence 100 bytes; "bytes=990-" leaves the
                    // end empty, which becomes 999, hence 10 bytes.
                    var parts = range[6..].Split('-');
                    var from = int.Parse(parts[0]);
                    var to = parts[1].Length > 0 ? int.Parse(parts[1]) : all.Length - 1;
                    response.StatusCode = 206;
                    response.ContentLength = to - from + 1;
                    await response.Body.WriteAsync(all.AsMemory(from, to - from + 1));
                }
                else
                {
                    response.ContentLength = all.Length;
                    await response.Body.WriteAsync(all);
                }
                break;
            case "/slow":
                response.ContentLength = size;
                // Sends one byte about every 100 ms, so a size of 50 takes some five seconds. The
                // loop ends early when the client goes away.
                for (var i = 0; i < size && !context.RequestAborted.IsCancellationRequested; i++)
                {
                    await response.Body.WriteAsync(new byte[] { 1 });
                    await response.Body.FlushAsync();
                    await Task.Delay(100);
                }
                break;
            case "/silent":
                // Holds the request without an answer for up to 20 seconds. The empty continuation
                // absorbs the cancellation raised when the client disconnects first.
                await Task.Delay(TimeSpan.FromSeconds(20), context.RequestAborted).ContinueWith(_ => { });
                break;
            case "/reset":
                response.ContentLength = 10000;
                await response.Body.WriteAsync(Pattern(1000));
                // The flush sends the header and 1000 of the 10000 announced bytes, so the client
                // is inside the body when the abort comes.
                await response.Body.FlushAsync();
                // Long enough for the client to read the header before the connection drops.
                await Task.Delay(200);
                context.Abort();
                break;
            case "/close":
                // The connection drops before any answer.
                context.Abort();
                break;
            case "/short":
                // Fewer bytes than announced, then the answer ends.
                response.ContentLength = 100;
                await response.Body.WriteAsync(Pattern(50));
                await response.Body.FlushAsync();
                break;
            case "/flaky":
                // Fails the first "fail" requests of a key by dropping the connection inside the body.
                if (count <= int.Parse(query["fail"]!))
                {
                    // With fail=2, requests 1 and 2 get one of ten announced bytes and lose the
                    // connection, and request 3 gets the full answer. The query needs a key as
                    // well, since without one count stays 0 and never passes the limit.
                    response.ContentLength = 10;
                    await response.Body.WriteAsync(new byte[] { 9 });
                    await response.Body.FlushAsync();
                    context.Abort();
                    return;
                }
                response.ContentLength = 3;
                await response.Body.WriteAsync(new byte[] { 1, 2, 3 });
                break;
            default:
                response.StatusCode = 404;
                break;
        }
    }
}
