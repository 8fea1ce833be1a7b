/*
 * Checks how base URLs become groups of channels, how the channels are ranked and what a changed
 * or failed lookup does to them. The _hosts table plays the part of DNS: the constructor plugs a
 * lookup over it into the client's cache, and its tasks are already complete, so nothing has to be
 * waited for. A test fills the table, adds a group with TryAddChannel and calls Resolve to apply
 * the result. To imitate a DNS change it edits the table, calls Refresh to look the name up again,
 * and then calls Resolve once more. xUnit builds a new instance for each test, so no state carries
 * over.
 */
using System.Net;

namespace NetLib.Tests.Endpoints;

/// <summary>
/// Groups and resolvers driven by hand on a client that is never started: resolution results are handed to
/// the groups by calling <see cref="DemainInfo.Refreshed"/> as the network thread would.
/// </summary>
public sealed class EndpointGroupTests
{
    private readonly NetworkClient _client = new();
    private readonly Dictionary<string, IPAddress[]> _hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// An unlisted host yields a faulted task rather than a direct throw, as a failed asynchronous
    /// lookup would. Its message is what GetExcept later reports.
    /// </summary>
    public EndpointGroupTests() =>
        _client.DnsCacher.Resolve = host => _hosts.TryGetValue(host, out var ips)
            ? Task.FromResult(ips)
            : Task.FromException<IPAddress[]>(new InvalidOperationException("no such host " + host));

    private DnsCache Cache => _client.DnsCacher;

    /// <summary>
    /// The host must already be known to the cache through an added group; otherwise the indexer
    /// throws.
    /// </summary>
    private void Resolve(string host) => Cache.Demains[host].Refreshed(Cache);

    private static IPAddress Ip(string text) => IPAddress.Parse(text);

    [Fact]
    public void A_default_port_and_no_port_fall_into_one_group_whose_key_carries_the_port()
    {
        var a = Cache.TryAddChannel("http://game.test/a", null, null);
        var b = Cache.TryAddChannel("http://game.test:80/b", null, null);
        Assert.Same(a, b);
        Assert.Equal("http://game.test:80/", a.Key);
        Assert.True(a.NoneConfig);
    }

    /// <summary>
    /// Basic keeps just the host name, Standard just the resolved addresses and Enhanced both. An
    /// undefined value such as 9 behaves like Standard.
    /// </summary>
    [Theory]
    [InlineData(WorkingMode.Basic, new[] { "game.test" })]
    [InlineData(WorkingMode.Standard, new[] { "10.0.0.1", "10.0.0.2" })]
    [InlineData(WorkingMode.Enhanced, new[] { "10.0.0.1", "10.0.0.2", "game.test" })]
    [InlineData((WorkingMode)9, new[] { "10.0.0.1", "10.0.0.2" })]
    public void Working_modes_choose_name_entries_and_resolved_addresses(WorkingMode mode, string[] hosts)
    {
        _hosts["game.test"] = [Ip("10.0.0.1"), Ip("10.0.0.2")];
        var group = Cache.TryAddChannel("http://svc.test/", ["http://game.test:8080/"], [mode]);
        // A mode that uses the name alone may leave no entry to resolve.
        if (Cache.Demains.ContainsKey("game.test"))
        {
            Resolve("game.test");
        }
        Assert.Equal(hosts.Order(), group.Channels.Select(c => c.BaseUri.Host).Order());
        Assert.All(group.Channels, c => Assert.Equal(8080, c.BaseUri.Port));
        // An entry without an address stands for the host name. Its score of 0.5 lies between a
        // fresh IPv4 address (0.75) and a fresh IPv6 one (0.25), and its index 65535 is the last
        // before 65536, where the second base URL's addresses begin.
        var name = group.Channels.FirstOrDefault(c => c.Ip is null);
        if (name is not null)
        {
            Assert.Equal(0.5, name.Score);
            Assert.Equal(65535, name.Index);
            Assert.Equal(string.Empty, name.Host);
        }
    }

    /// <summary>
    /// The channels share one address and differ just by port, so neither may displace the other.
    /// Scores are equal, so the first configured URL, with the lower index, is the best. A literal
    /// address needs no lookup, hence the resolve flag.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("game.test", true)]
    public void Two_base_urls_on_one_host_each_get_their_address(string host, bool resolve)
    {
        _hosts["game.test"] = [Ip("127.0.0.1")];
        var group = Cache.TryAddChannel("http://svc.test/", [$"http://{host}:1/", $"http://{host}:2/"], null);
        if (resolve)
        {
            Resolve(host);
        }
        Assert.Equal([1, 2], group.Channels.Select(c => c.BaseUri.Port).Order());
        Assert.Equal(1, group.GetBestChannel()!.BaseUri.Port);
    }

    /// <summary>
    /// IPv6 is listed first, yet IPv4 wins with an initial score of 0.75 against 0.25. Index still
    /// records the position in the lookup result, which is 1 here.
    /// </summary>
    [Fact]
    public void IPv4_is_preferred_over_IPv6_and_resolved_entries_name_the_configured_host()
    {
        _hosts["dual.test"] = [Ip("::1"), Ip("127.0.0.1")];
        var group = Cache.TryAddChannel("http://dual.test:81/", null, null);
        Resolve("dual.test");
        var best = group.GetBestChannel()!;
        Assert.Equal(Ip("127.0.0.1"), best.Ip);
        Assert.Equal("dual.test:81", best.Host);
        Assert.Equal(1, best.Index);
    }

    [Fact]
    public void The_same_addresses_in_another_order_change_nothing_and_kept_addresses_keep_their_score()
    {
        _hosts["game.test"] = [Ip("10.0.0.1"), Ip("10.0.0.2")];
        var group = Cache.TryAddChannel("http://game.test/", null, null);
        Resolve("game.test");
        var first = group.Channels.Single(c => c.Ip!.Equals(Ip("10.0.0.1")));
        // Channels is kept in score order, so an entry has to be taken out before its score
        // changes and put back afterwards; changing it in place would leave it in the wrong
        // position.
        group.Channels.Remove(first);
        first.UpdateScore(ResultCode.Succeeded, 100);
        group.Channels.Add(first);

        _hosts["game.test"] = [Ip("10.0.0.2"), Ip("10.0.0.1")];
        var demain = Cache.Demains["game.test"];
        // The same set in a different order counts as unchanged, so the state does not move to
        // StateFreshed and there is nothing to apply.
        demain.Refresh();
        Assert.Equal(DemainInfo.StateBeforeFresh, demain.State);

        _hosts["game.test"] = [Ip("10.0.0.3"), Ip("10.0.0.1")];
        demain.Refresh();
        Assert.Equal(DemainInfo.StateFreshed, demain.State);
        Resolve("game.test");
        Assert.Equal(["10.0.0.1", "10.0.0.3"], group.Channels.Select(c => c.Ip!.ToString()).Order());
        var kept = group.Channels.Single(c => c.Ip!.Equals(Ip("10.0.0.1")));
        Assert.Same(first, kept);
        Assert.Equal(ChannelStatistic.CalculateScore(100), kept.Score);
        Assert.Equal(1, kept.Index);
        Assert.False(kept.MarkDelete);
    }

    [Fact]
    public void A_second_group_of_a_resolved_host_gets_its_addresses_at_once_ranked_like_the_first()
    {
        _hosts["game.test"] = [Ip("10.0.0.1"), Ip("10.0.0.2")];
        var first = Cache.TryAddChannel("http://game.test/", null, null);
        Resolve("game.test");
        var second = first.Channels.Single(c => c.Ip!.Equals(Ip("10.0.0.2")));
        first.Channels.Remove(second);
        // Raising the second address above the initial 0.75 lets the test see whether the ranking
        // carries over to a new group of the same host.
        second.Score = 0.95;
        first.Channels.Add(second);

        var other = Cache.TryAddChannel("https://game.test/", null, null);
        // Channels runs from worst to best, so it is reversed to list the best first. No Resolve
        // call is needed, because the host's addresses are already known.
        Assert.Equal(["10.0.0.2", "10.0.0.1"], other.Channels.Reverse().Select(c => c.Ip!.ToString()));
        Assert.Equal(443, other.GetBestChannel()!.BaseUri.Port);
        Assert.Equal(["http://game.test:80/", "https://game.test:443/"], Cache.Demains["game.test"].Keys);
    }

    [Fact]
    public void A_failed_resolution_removes_the_addresses_and_explains_the_empty_group()
    {
        _hosts["game.test"] = [Ip("10.0.0.1")];
        var group = Cache.TryAddChannel("http://game.test/", null, null);
        Resolve("game.test");
        Assert.NotNull(group.GetBestChannel());
        var entry = group.GetBestChannel()!;

        _hosts.Clear();
        Cache.Demains["game.test"].Refresh();
        Resolve("game.test");
        Assert.Null(group.GetBestChannel());
        // The removed entry is marked, so code still holding it can tell that it has left the
        // group.
        Assert.True(entry.MarkDelete);
        Assert.Equal("no such host game.test", group.GetExcept()?.Message);
    }

    [Fact]
    public void A_group_with_one_working_base_url_has_no_error()
    {
        _hosts["good.test"] = [Ip("10.0.0.1")];
        var group = Cache.TryAddChannel("http://svc.test/", ["http://bad.test/", "http://good.test/"], null);
        Resolve("bad.test");
        // One base URL has failed but the other is still unresolved, and that alone must not count
        // as an error of the group.
        Assert.Null(group.GetExcept());
        Resolve("good.test");
        Assert.Equal(65536, group.GetBestChannel()!.Index);
    }

    /// <summary>
    /// Matching scheme and port give 4, the scheme alone 3. With different schemes, http against
    /// https on the same port gives 2, udp against https on the same port 1, and differing ports 0.
    /// The scheme is compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("http://h:80/", "http://h:80/", 4)]
    [InlineData("http://h:80/", "HTTP://h:81/", 3)]
    [InlineData("http://h:443/", "https://h:443/", 2)]
    [InlineData("udp://h:443/", "https://h:443/", 1)]
    [InlineData("http://h:80/", "https://h:443/", 0)]
    public void Similarity_of_base_urls_weighs_scheme_then_port(string a, string b, int expected) =>
        Assert.Equal(expected, new ConfigUri(new Uri(a), 0).Similarity(new ConfigUri(new Uri(b), 1)));

    /// <summary>
    /// The address replaces the name in the URI, with the brackets IPv6 needs, while GetHost still
    /// returns the configured name and port for the Host header.
    /// </summary>
    [Fact]
    public void The_real_uri_moves_the_call_to_the_chosen_address_and_keeps_path_and_query()
    {
        _hosts["game.test"] = [Ip("::1")];
        var group = Cache.TryAddChannel("https://game.test:8443/", null, null);
        Resolve("game.test");
        var report = new ReportCtx();
        report.Reset("https://game.test:8443/api/v1?x=1", group, group.GetBestChannel());
        Assert.Equal("https://[::1]:8443/api/v1?x=1", report.GetRealUri().ToString());
        Assert.Equal("game.test:8443", report.GetHost());
    }
}
