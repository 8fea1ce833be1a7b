namespace Tolvi.Platform.Purchase;

/// <summary>The receipt of one purchase of the billing simulator, signed as the purchase's data.</summary>
public sealed record BillingReceipt(string OrderId, string ProductId, long PurchaseTime, string PurchaseToken);
