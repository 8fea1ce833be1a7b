namespace Tolvi.Platform.Purchase;

/// <summary>The outcome of a purchase (or of a restored one), as the billing client reports it.</summary>
public sealed class PurchaseEventArgs : EventArgs
{
    /// <summary>The billing client's status; see <see cref="PurchaseStatus"/>.</summary>
    public int PurchaseStatus { get; set; }

    public string? ProductId { get; set; }

    /// <summary>Not filled by the Android bridge (the order id is inside <see cref="Data"/>).</summary>
    public string? OrderId { get; set; }

    public string? Message { get; set; }

    /// <summary>The receipt text.</summary>
    public string? Data { get; set; }

    /// <summary>The store's signature of <see cref="Data"/>.</summary>
    public string? Signature { get; set; }
}
