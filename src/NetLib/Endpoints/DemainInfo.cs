using System.Net;

namespace NetLib;

/// <summary>
/// Resolver of one host name. Resolution runs on the platform's resolver threads and touches only this
/// object; the result reaches the groups by posting the resolver to the network thread.
/// </summary>
public sealed class DemainInfo : AsyncExchange
{
    /// <summary>No resolution under way.</summary>
    public const int StateBeforeFresh = 0;
    /// <summary>Resolving.</summary>
    public const int StateFreshing = 1;
    /// <summary>Resolved with a changed result or an error; on its way to the network thread.</summary>
    public const int StateFreshed = 2;

    private readonly NetworkClient _client;
    private readonly Func<Task?> _step1;
    private readonly Func<Task?> _step2;
    private readonly IPAddress? _literal;
    private int _state;

    internal DemainInfo(NetworkClient client, string host)
    {
        _client = client;
        Host = host;
        _literal = IPAddress.TryParse(host.Trim('[', ']'), out var literal) ? literal : null;
        _step1 = Step1;
        _step2 = Step2;
        _state = StateBeforeFresh;
        Refresh();
    }

    /// <summary>The host name.</summary>
    public string Host { get; }

    /// <summary>Addresses of the last successful resolution.</summary>
    public IPAddress[]? Ips { get; private set; }

    /// <summary>Keys of the groups that use this host, in the order they joined.</summary>
    public List<string> Keys { get; } = [];

    /// <summary>True when the host is written as an IP address, which is its own resolution.</summary>
    public bool IsLiteral => _literal is not null;

    /// <summary>Current resolver state.</summary>
    public int State => Volatile.Read(ref _state);

    /// <summary>Starts a resolution unless one is under way.</summary>
    public void Refresh()
    {
        if (Interlocked.CompareExchange(ref _state, StateFreshing, StateBeforeFresh) != StateBeforeFresh)
        {
            return;
        }
        Except = null;
        if (_literal is not null)
        {
            // Known at once: the group that made the resolver takes the address in the same pass, and the
            // state stays at resolving, so a literal address is never resolved again.
            Ips ??= [_literal];
            return;
        }
        OnStepStart(_step1);
    }

    /// <summary>True when <paramref name="ips"/> holds exactly the addresses already known, in any order.</summary>
    public bool CheckIps(IPAddress[] ips)
    {
        if (Ips is null || Ips.Length != ips.Length)
        {
            return false;
        }
        foreach (var ip in Ips)
        {
            if (Array.IndexOf(ips, ip) < 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Hands the result to every group using this host. Network thread.</summary>
    public void Refreshed(DnsCache dnsCache)
    {
        Volatile.Write(ref _state, StateBeforeFresh);
        var error = Except;
        foreach (var key in Keys)
        {
            if (!dnsCache.Channels.TryGetValue(key, out var group))
            {
                continue;
            }
            if (error is null)
            {
                group.RefreshIpAddress(Host, Ips!);
            }
            else
            {
                group.MarkDemainExcept(Host, error);
            }
        }
        if (error is not null)
        {
            dnsCache.RetryLater(this);
        }
    }

    /// <inheritdoc />
    protected override void OnStepFinish()
    {
        if (Except is not null)
        {
            Ips = null;
            Volatile.Write(ref _state, StateFreshed);
        }
        if (State == StateFreshed)
        {
            _client.Notify(this, this);
        }
        else
        {
            Volatile.Write(ref _state, StateBeforeFresh);
        }
    }

    private Task? Step1()
    {
        Step = _step2;
        return StartOperation(_client.DnsCacher.Resolve(Host));
    }

    private Task? Step2()
    {
        var result = ((Task<IPAddress[]>)PendingResult!).GetAwaiter().GetResult();
        if (result.Length == 0)
        {
            throw new InvalidOperationException($"No address found for host {Host}");
        }
        if (!CheckIps(result))
        {
            Ips = result;
            Volatile.Write(ref _state, StateFreshed);
        }
        return null;
    }
}
