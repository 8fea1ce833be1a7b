using System.Diagnostics;

namespace NetLib.Tests.Support;

/// <summary>Bounded polling helpers, so that no test can hang.</summary>
public static class Wait
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(15);

    /// <summary>Collects HTTP back contexts until <paramref name="count"/> arrived or the limit passed.</summary>
    public static List<HttpResponseCtx> ForHttp(NetworkClient client, int count, TimeSpan? limit = null)
    {
        var got = new List<HttpResponseCtx>();
        var watch = Stopwatch.StartNew();
        while (got.Count < count && watch.Elapsed < (limit ?? Default))
        {
            client.HandleHttpResponse(got.Add);
            if (got.Count < count)
            {
                Thread.Sleep(5);
            }
        }
        return got;
    }

    /// <summary>Collects UDP back contexts until <paramref name="count"/> arrived or the limit passed.</summary>
    public static List<UdpResponseCtx> ForUdp(NetworkClient client, int count, TimeSpan? limit = null)
    {
        var got = new List<UdpResponseCtx>();
        var watch = Stopwatch.StartNew();
        while (got.Count < count && watch.Elapsed < (limit ?? Default))
        {
            client.HandleUdpResponse(got.Add);
            if (got.Count < count)
            {
                Thread.Sleep(5);
            }
        }
        return got;
    }

    /// <summary>Waits until <paramref name="condition"/> holds or the limit passed; returns whether it held.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (limit ?? Default))
            {
                return false;
            }
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>A started client that trusts the test root.</summary>
    public static NetworkClient StartedClient()
    {
        var client = new NetworkClient { TrustAnchors = [TestServer.Shared.Root] };
        client.Startup();
        return client;
    }
}
