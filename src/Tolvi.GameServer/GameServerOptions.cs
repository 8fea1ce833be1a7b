namespace Tolvi.GameServer;

/// <summary>Where the server keeps its data, whose receipts it trusts, what it pays out, and its ports (0 = a free one).</summary>
public sealed record GameServerOptions(string DatabasePath, string ReceiptPublicKeyPath, GameCatalogue Catalogue)
{
    public int HttpPort { get; init; }

    public int UdpPort { get; init; }

    /// <summary>New players one source address may register at once; after that one more each <see cref="RegistrationRefill"/>.</summary>
    public int RegistrationBurst { get; init; } = 5;

    public TimeSpan RegistrationRefill { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The server's clock (tests move it to another day).</summary>
    public Func<DateTimeOffset> Clock { get; init; } = () => DateTimeOffset.UtcNow;
}
