using System.Text.Json;
using Tolvi.Platform.Java;
using Tolvi.Platform.Purchase;

namespace Tolvi.Platform.Testing;

/// <summary>
/// The billing client of script tests behind "tolvi.TolviBillingClient": no dialog and no file; a
/// purchase is reported at once as <see cref="Outcome"/> says, and a paid one stays unfinished
/// (reported again by a restore) until the game finishes it.
/// </summary>
public sealed class ScriptedBillingClient : JavaObject
{
    private readonly List<UnfinishedPurchase> _unfinished = [];
    private JavaProxy? _listener;
    private List<BillingProduct> _products = [];

    public ScriptedBillingClient()
        : base(PurchaseClientBridgeAndroid.BillingClientClass)
    {
        Method("init", args =>
        {
            _listener = (JavaProxy)args[1]!;
            _products = JsonSerializer.Deserialize((string)args[0]!, BillingSimulatorJson.Default.ListBillingProduct) ?? [];
            _listener.Invoke("updateProducts", JsonSerializer.Serialize(_products, BillingSimulatorJson.Default.ListBillingProduct));
            return null;
        });
        Method("purchase", args =>
        {
            Purchase((string)args[0]!);
            return null;
        });
        Method("finish", args =>
        {
            var index = _unfinished.FindIndex(p => p.ProductId == (string)args[0]!);
            if (index >= 0)
                _unfinished.RemoveAt(index);
            return null;
        });
        Method("queryPurchases", _ =>
        {
            foreach (var purchase in _unfinished.ToList())
                Complete(PurchaseStatus.Ok, purchase.ProductId, "restored", purchase.Data, purchase.Signature);
            return null;
        });
    }

    /// <summary>"success", "cancel", "pending" (waits for the store, no receipt yet) or "failed".</summary>
    public string Outcome { get; set; } = ScriptedOutcomes.Success;

    /// <summary>Products whose purchase the game asked for, in order.</summary>
    public List<string> Asked { get; } = [];

    /// <summary>Paid purchases the game has not finished.</summary>
    public IReadOnlyList<UnfinishedPurchase> Unfinished => _unfinished;

    private void Purchase(string productId)
    {
        Asked.Add(productId);
        if (_products.All(p => p.Id != productId))
        {
            Complete(PurchaseStatus.UnknownProduct, productId, $"unknown product '{productId}'", "", "");
            return;
        }
        switch (Outcome)
        {
            case ScriptedOutcomes.Success:
                var receipt = new BillingReceipt($"TEST.{_unfinished.Count + Asked.Count}", productId, 0, "script-test");
                var data = JsonSerializer.Serialize(receipt, BillingSimulatorJson.Default.BillingReceipt);
                _unfinished.Add(new UnfinishedPurchase(productId, data, "script-test-signature"));
                Complete(PurchaseStatus.Ok, productId, "purchased", data, "script-test-signature");
                break;
            case ScriptedOutcomes.Cancel:
                Complete(PurchaseStatus.Cancelled, productId, "cancelled by the player", "", "");
                break;
            case ScriptedOutcomes.Pending:
                Complete(PurchaseStatus.Pending, productId, "the payment waits for the store", "", "");
                break;
            default:
                Complete(PurchaseStatus.Error, productId, "the purchase failed (scripted)", "", "");
                break;
        }
    }

    private void Complete(int status, string productId, string message, string data, string signature) =>
        _listener?.Invoke("purchaseComplete", status, productId, message, data, signature);
}
