namespace Tolvi.Platform.Purchase;

/// <summary>What the game asks to buy: {"productId", "accountId"}, the account being the buyer's on the game's server.</summary>
public sealed record PurchaseRequest(string? ProductId, string? AccountId);
