namespace Tolvi.Platform.Purchase;

/// <summary>Declared for a bridge that reports its start; none does.</summary>
public sealed class PurchaseInitEventArgs : EventArgs
{
    public string? Platform { get; set; }

    public int Result { get; set; }
}
