namespace Tolvi.Platform.Purchase;

/// <summary>A paid purchase that the game has not finished yet: its product, receipt and signature.</summary>
public sealed record UnfinishedPurchase(string ProductId, string Data, string Signature);
