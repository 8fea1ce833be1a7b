namespace Tolvi.Platform.Purchase;

/// <summary>A product the desktop's billing simulator sells: its identifier, title, price text and currency code.</summary>
public sealed record BillingProduct(string Id, string Title, string Price, string Currency);
