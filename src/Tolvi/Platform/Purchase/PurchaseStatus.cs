namespace Tolvi.Platform.Purchase;

/// <summary>The status codes of "purchaseComplete" from this build's billing client.</summary>
public static class PurchaseStatus
{
    /// <summary>Paid; the receipt and its signature are in the report. Also every restored purchase.</summary>
    public const int Ok = 0;

    /// <summary>The player cancelled the payment.</summary>
    public const int Cancelled = 1;

    /// <summary>The billing client was not initialised, or another purchase is waiting for the player.</summary>
    public const int NotReady = 2;

    /// <summary>The payment waits for the store (a slow payment method); no receipt yet, a later restore brings it once paid.</summary>
    public const int Pending = 3;

    /// <summary>No product with that identifier.</summary>
    public const int UnknownProduct = 4;

    /// <summary>The purchase could not be recorded; nothing was charged.</summary>
    public const int Error = 6;
}
