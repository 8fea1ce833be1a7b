using System.Globalization;
using System.Text.Json;
using Tolvi.Engine.Diagnostics;
using Tolvi.Platform.Java;
using Tolvi.Startup;

namespace Tolvi.Platform.Purchase;

/// <summary>
/// The desktop's billing client behind "tolvi.TolviBillingClient". "init" takes the products list
/// (a JSON array of id, title, price and currency) and reports it back through "updateProducts";
/// "purchase" takes a product id, or {"productId", "accountId"} to name the buyer's account in the
/// receipt as stores do, asks the player in <see cref="PurchaseDialog"/> and reports
/// "purchaseComplete" with a signed JSON receipt. A paid purchase stays in "billing-simulator-purchases.json" in the writable
/// directory until "finish", and "queryPurchases" reports each one again, in a later run too.
/// </summary>
public sealed class BillingSimulator : JavaObject
{
    public const string PurchasesFileName = "billing-simulator-purchases.json";

    /// <summary>
    /// Held during one read or one write of the purchases file; static because the file is shared
    /// by every instance.
    /// </summary>
    private static readonly Lock FileGate = new();
    private JavaProxy? _listener;
    private List<BillingProduct> _products = [];
    /// <summary>
    /// Can still point to a dialog destroyed without an answer, for which Answer never runs; read
    /// it through Dialog, which checks that it is alive.
    /// </summary>
    private PurchaseDialog? _dialog;

    public BillingSimulator()
        : base(PurchaseClientBridgeAndroid.BillingClientClass)
    {
        // Arguments are cast by position, so their order has to match the Call in
        // PurchaseClientBridgeAndroid. The handlers return null because these methods have no
        // result.
        Method("init", args =>
        {
            Init((string)args[0]!, (JavaProxy)args[1]!);
            return null;
        });
        Method("purchase", args =>
        {
            Purchase((string)args[0]!);
            return null;
        });
        Method("finish", args =>
        {
            Finish((string)args[0]!);
            return null;
        });
        Method("queryPurchases", _ =>
        {
            QueryPurchases();
            return null;
        });
    }

    public static string PurchasesPath => PathHelper.GetWritablePath() + PurchasesFileName;

    public IReadOnlyList<BillingProduct> Products => _products;

    /// <summary>The confirmation waiting for the player; null when none is open.</summary>
    public PurchaseDialog? Dialog => _dialog is { IsAlive: true } dialog ? dialog : null;

    /// <summary>The purchases paid and not finished, oldest first.</summary>
    public static List<UnfinishedPurchase> Unfinished()
    {
        // A missing or damaged file gives a new empty list. Callers own the list they get, and
        // Finish changes it in place.
        lock (FileGate)
            return StandInFiles.Read(PurchasesPath, BillingSimulatorJson.Default.ListUnfinishedPurchase, []);
    }

    private void Init(string products, JavaProxy listener)
    {
        _listener = listener;
        try
        {
            // The JSON text "null" deserializes to null and becomes an empty list.
            _products = JsonSerializer.Deserialize(products, BillingSimulatorJson.Default.ListBillingProduct) ?? [];
        }
        catch (JsonException e)
        {
            Log.Error($"[BillingSimulator] the products list cannot be read: {e.Message}");
            _products = [];
        }
        // Sent even when the list could not be read, as "[]". The text is serialized anew from the
        // parsed products, so fields that BillingProduct does not have are gone from it.
        listener.Invoke("updateProducts", JsonSerializer.Serialize(_products, BillingSimulatorJson.Default.ListBillingProduct));
    }

    private void Purchase(string purchase)
    {
        if (_listener is null)
        {
            Log.Error("[BillingSimulator] purchase before init: the listener is unknown, nothing is reported");
            return;
        }
        var (productId, accountId) = Request(purchase);
        var product = _products.Find(p => p.Id == productId);
        if (product is null)
            Complete(PurchaseStatus.UnknownProduct, productId, $"unknown product '{productId}'", "", "");
        else if (Dialog is not null)
            Complete(PurchaseStatus.NotReady, productId, "another purchase is waiting for the player", "", "");
        else
            _dialog = PurchaseDialog.Open(product, confirmed => Answer(product, accountId, confirmed));
    }

    /// <summary>The product and buyer of a purchase request; a text that is not a JSON object is the product id alone.</summary>
    private static (string ProductId, string? AccountId) Request(string purchase)
    {
        if (!purchase.TrimStart().StartsWith('{'))
            return (purchase, null);
        try
        {
            var request = JsonSerializer.Deserialize(purchase, BillingSimulatorJson.Default.PurchaseRequest);
            return (request?.ProductId ?? "", string.IsNullOrEmpty(request?.AccountId) ? null : request.AccountId);
        }
        catch (JsonException e)
        {
            Log.Error($"[BillingSimulator] the purchase request cannot be read: {e.Message}");
            return ("", null);
        }
    }

    private void Answer(BillingProduct product, string? accountId, bool confirmed)
    {
        _dialog = null;
        if (!confirmed)
        {
            Complete(PurchaseStatus.Cancelled, product.Id, "cancelled by the player", "", "");
            return;
        }
        var receipt = new BillingReceipt($"TOLVI.{Guid.NewGuid():N}", product.Id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Guid.NewGuid().ToString("N"), accountId);
        var data = JsonSerializer.Serialize(receipt, BillingSimulatorJson.Default.BillingReceipt);
        string signature;
        using (var key = BillingSimulatorKey.Load())
            signature = BillingSimulatorKey.Sign(key, data);
        try
        {
            // Recorded before it is reported: a crash after the report leaves it for Restore.
            Store([.. Unfinished(), new UnfinishedPurchase(product.Id, data, signature)]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[BillingSimulator] the purchase of {product.Id} cannot be recorded, nothing is charged: {e.Message}");
            Complete(PurchaseStatus.Error, product.Id, "the purchase cannot be recorded", "", "");
            return;
        }
        Log.Info($"[BillingSimulator] paid {product.Id}, order {receipt.OrderId}, signature {Prefix(signature)}…");
        Complete(PurchaseStatus.Ok, product.Id, "purchased", data, signature);
    }

    // Finish names a product, not a purchase: with several unfinished purchases of one product the
    // oldest goes first, which is right only when the game finishes them in the order they came.
    private static void Finish(string productId)
    {
        var unfinished = Unfinished();
        var index = unfinished.FindIndex(p => p.ProductId == productId);
        if (index < 0)
        {
            Log.Warning($"[BillingSimulator] finish {productId}: no unfinished purchase of it");
            return;
        }
        var others = unfinished.Count(p => p.ProductId == productId) - 1;
        if (others > 0)
            Log.Warning($"[BillingSimulator] finish {productId}: {(others + 1).ToString(CultureInfo.InvariantCulture)} unfinished purchases of it; "
                + "the oldest is finished, so deliver and finish purchases of one product in the order they were reported");
        unfinished.RemoveAt(index);
        Store(unfinished);
        Log.Info($"[BillingSimulator] finished {productId}");
    }

    private void QueryPurchases()
    {
        // The loop runs over a list already read from the file, so a listener that calls "finish"
        // from its handler rewrites the file without disturbing the loop.
        var unfinished = Unfinished();
        Log.Info($"[BillingSimulator] restoring {unfinished.Count.ToString(CultureInfo.InvariantCulture)} unfinished purchases");
        foreach (var purchase in unfinished)
            Complete(PurchaseStatus.Ok, purchase.ProductId, "restored", purchase.Data, purchase.Signature);
    }

    /// <summary>
    /// Sends every purchase result. The listener unpacks the five values by position, so their
    /// order is fixed; failures pass empty data and signature.
    /// </summary>
    private void Complete(int status, string productId, string message, string data, string signature)
    {
        // Reached when "queryPurchases" runs before "init", once for each stored purchase; the
        // purchases stay in the file and can be queried again.
        if (_listener is null)
        {
            Log.Error($"[BillingSimulator] {productId}: no listener before init, the result is dropped");
            return;
        }
        _listener.Invoke("purchaseComplete", status, productId, message, data, signature);
    }

    /// <summary>
    /// Replaces the whole file, so the caller must pass the complete list and not just the change.
    /// </summary>
    private static void Store(List<UnfinishedPurchase> purchases)
    {
        lock (FileGate)
            StandInFiles.Write(PurchasesPath, purchases, BillingSimulatorJson.Default.ListUnfinishedPurchase);
    }

    /// <summary>Enough of a secret to tell two apart in the log.</summary>
    public static string Prefix(string secret) => secret.Length <= 8 ? "" : secret[..8];
}
