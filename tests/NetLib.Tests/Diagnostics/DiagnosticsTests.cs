/*
 * Checks the JSON text produced for call records and for the snapshot of the machine's network,
 * along with the formatting of adapter speeds. Where key order and spacing matter, the text is
 * compared as a whole; where only the meaning matters, it is parsed and read back. The last test
 * runs against the real adapters of the machine, so it checks field names and kinds of value
 * rather than fixed contents.
 */
using System.Net;
using System.Text.Json;

namespace NetLib.Tests.Diagnostics;

public sealed class DiagnosticsTests
{
    [Fact]
    public void A_record_is_one_space_free_object_with_its_keys_in_order()
    {
        // The message id is the largest ulong, which must come out as a plain number with no sign
        // and no lost digits.
        var record = new RecordCtx(ResultCode.Succeeded, "http://a.test:80/", "http://10.0.0.1/x", "a.test", "", 18446744073709551615ul, 10, 2500, 123, 0);
        Assert.Equal("{\"Key\":\"http://a.test:80/\",\"Url\":\"http://10.0.0.1/x\",\"Host\":\"a.test\",\"Result\":\"Succeeded\",\"Error\":\"\",\"MessageId\":18446744073709551615,\"UploadBytes\":10,\"DownloadBytes\":2500,\"ResponseTime\":123,\"ProcessTime\":0}", record.Record);
    }

    [Fact]
    public void Quotation_marks_backslashes_and_control_characters_are_escaped()
    {
        var error = "bad \"quote\" \\ path\n\ttab \u0001";
        var record = new RecordCtx(ResultCode.Except, "k", "u", "h", error, 1, 0, 0, 0, 0);
        using var json = JsonDocument.Parse(record.Record);
        Assert.Equal(error, json.RootElement.GetProperty("Error").GetString());
        Assert.Equal("Except", json.RootElement.GetProperty("Result").GetString());
    }

    [Fact]
    public void Records_are_collected_only_once_enabled()
    {
        var client = new NetworkClient();
        var group = client.DnsCacher.TryAddChannel("http://a.test/", null, null);
        // This call comes before EnableRecords, so it leaves nothing behind, not even for later.
        client.Record(ResultCode.Unavailable, "x", 1, "http://a.test/", group);
        Assert.Null(client.GetRecords());
        client.EnableRecords();
        client.Record(ResultCode.Unavailable, "x", 1, "http://a.test/", group);
        client.Record(ResultCode.Except, "y", 2, "http://a.test/", group);
        // GetRecords hands over the records linked through Next, oldest first, and empties the
        // store, which is why asking again gives null.
        var first = client.GetRecords()!;
        Assert.Contains("\"MessageId\":1,", first.Record);
        Assert.Contains("\"MessageId\":2,", first.Next!.Record);
        Assert.Null(client.GetRecords());
    }

    /// <summary>
    /// The speed is cut down to whole megabits before formatting, so 1,500,000 bits show as 1.0 and
    /// not 1.5.
    /// </summary>
    [Theory]
    [InlineData(54_000_000L, "54.0Mbps")]
    [InlineData(1_500_000L, "1.0Mbps")]
    [InlineData(0L, "0.0Mbps")]
    [InlineData(10_000_000_000L, "10000.0Mbps")]
    public void Adapter_speeds_show_whole_megabits_with_one_decimal(long bits, string text) =>
        Assert.Equal(text, CNetworkInterface.FormatSpeed(bits));

    [Fact]
    public void The_snapshot_lists_only_IPv4_local_addresses()
    {
        Assert.Equal("{\"HostName\":\"box\",\"LocalAddress\":[],\"NetworkInterface\":[]}",
            NetworkConfig.ToJson("box", [IPAddress.IPv6Loopback], []));
        // Adapter entries are passed in as finished JSON and must appear unquoted, while the IPv6
        // address is left out.
        Assert.Equal("{\"HostName\":\"box\",\"LocalAddress\":[\"10.1.2.3\"],\"NetworkInterface\":[{},{}]}",
            NetworkConfig.ToJson("box", [IPAddress.Parse("10.1.2.3"), IPAddress.IPv6Loopback], ["{}", "{}"]));
    }

    [Fact]
    public void The_snapshot_of_this_machine_is_valid_json_with_every_adapter_field()
    {
        using var json = JsonDocument.Parse(NetworkClient.GetNetworkConfig());
        var root = json.RootElement;
        Assert.False(string.IsNullOrEmpty(root.GetProperty("HostName").GetString()));
        var adapters = root.GetProperty("NetworkInterface").EnumerateArray().ToList();
        Assert.NotEmpty(adapters);
        // Single also demands that the machine has exactly one loopback adapter.
        var loopback = adapters.Single(a => a.GetProperty("NetworkInterfaceType").GetString() == "Loopback");
        Assert.EndsWith("Mbps", loopback.GetProperty("Speed").GetString());
        Assert.Contains(loopback.GetProperty("IPProperties").GetProperty("Address").EnumerateArray(),
            a => a.GetProperty("IP").GetString() == "127.0.0.1" && a.GetProperty("Family").GetString() == "InterNetwork");
        Assert.Equal(JsonValueKind.Number, loopback.GetProperty("IPv4Statistics").GetProperty("BytesReceived").ValueKind);
        // Properties are enumerated in document order, so this fixes their order as well as their
        // names.
        Assert.Equal(
            ["Name", "Id", "NetworkInterfaceType", "OperationalStatus", "Speed", "Description", "MAC", "IsReceiveOnly", "IPProperties", "IPv4Statistics"],
            loopback.EnumerateObject().Select(p => p.Name));
    }
}
