namespace Tolvi.Platform.Purchase;

/// <summary>
/// The receipt of one purchase of the billing simulator, signed as the purchase's data.
/// <see cref="AccountId"/> is the buyer's account as the game named it with the purchase, so that a
/// game server credits the receipt to that account only; null when the game named none.
/// </summary>
public sealed record BillingReceipt(string OrderId, string ProductId, long PurchaseTime, string PurchaseToken, string? AccountId = null);
