/*
 * Drives a PurchaseClient through buying, cancelling, restoring and finishing against the desktop
 * billing simulator, answering the purchase dialog by invoking its buttons. Event handlers gather
 * the client's reports into two lists, which the tests then compare. Purchases are kept in a file
 * while the billing client is static, so NewProcess can imitate a restart by resetting the client
 * and leaving the file alone. The runtime and its scene are process-wide, which is why the class
 * sits in the collection that does not run in parallel.
 */
using System.Text.Json;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Platform.Java;
using Tolvi.Platform.Purchase;

namespace Tolvi.Tests.Platform.Services;

/// <summary>The Android billing bridge over the desktop's billing simulator, with its dialog, receipts and unfinished purchases.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class BillingSimulatorTests
{
    private const string Products = """[{"id":"gems_small","title":"Gems","price":"0.99","currency":"USD"},{"id":"no_ads","title":"No ads","price":"2.99","currency":"USD"}]""";
    private readonly List<PurchaseEventArgs> _results = [];
    private readonly List<string?> _messages = [];

    /// <summary>
    /// xUnit constructs the class anew for each test, but the purchases file outlives the instance;
    /// without the delete a test would restore or count what an earlier one bought.
    /// </summary>
    public BillingSimulatorTests()
    {
        TestEnvironment.NewRuntime();
        File.Delete(BillingSimulator.PurchasesPath);
    }

    /// <summary>
    /// The handlers go on before Init because Init itself reports the product list through
    /// OnUpdated. Clients from repeated calls write to the same lists.
    /// </summary>
    private PurchaseClient NewProcess()
    {
        JavaBridge.BillingClient.Reset();
        var client = new PurchaseClient(PurchaseClientBridge.createInstance());
        client.OnPurchased += (_, e) => _results.Add(e);
        client.OnUpdated += (_, e) => _messages.Add(e.Message);
        client.Init(Products);
        return client;
    }

    /// <summary>
    /// The null is waved through, so with no dialog open the caller fails at its first member
    /// access.
    /// </summary>
    private static PurchaseDialog Dialog() => SceneManager.FindObjectOfType<PurchaseDialog>()!;

    [Fact]
    public void A_paid_purchase_has_a_receipt_signed_by_the_published_key_and_is_restored_until_finished_also_after_a_crash()
    {
        var client = NewProcess();
        Assert.Equal([JsonSerializer.Serialize(JsonSerializer.Deserialize<JsonElement>(Products))], _messages);
        client.Purchase("gems_small");
        Assert.Empty(_results);
        Dialog().BuyButton.OnClick.Invoke();

        var paid = Assert.Single(_results);
        // The event carries no order id even for a paid purchase; the id stands only inside the
        // signed receipt text, checked below.
        Assert.Equal((PurchaseStatus.Ok, "gems_small", null), (paid.PurchaseStatus, paid.ProductId, paid.OrderId));
        using var receipt = JsonDocument.Parse(paid.Data!);
        Assert.Equal("gems_small", receipt.RootElement.GetProperty("productId").GetString());
        Assert.StartsWith("TOLVI.", receipt.RootElement.GetProperty("orderId").GetString());
        var publicKey = File.ReadAllText(BillingSimulatorKey.PublicKeyPath);
        Assert.True(BillingSimulatorKey.Verify(publicKey, paid.Data!, paid.Signature!));
        // The signature covers the receipt text itself, so swapping one product id for another of
        // the same length must already break it.
        Assert.False(BillingSimulatorKey.Verify(publicKey, paid.Data!.Replace("gems_small", "gems_large"), paid.Signature!));

        // The game dies before it finishes the purchase: the next process restores it, with the same receipt.
        _results.Clear();
        // The first client's handlers still feed the same list, so the single result also shows
        // that only one client answers the restore.
        var next = NewProcess();
        next.Restore();
        var restored = Assert.Single(_results);
        Assert.Equal((paid.Data, paid.Signature), (restored.Data, restored.Signature));

        next.Finish("gems_small");
        _results.Clear();
        next.Restore();
        Assert.Empty(_results);
    }

    [Fact]
    public void A_purchase_that_names_the_buyers_account_has_it_in_the_signed_receipt()
    {
        var client = NewProcess();
        // Purchase takes either a bare product id or a JSON object with the id and an account; the
        // second purchase below uses the bare form.
        client.Purchase("""{"productId":"gems_small","accountId":"p0123456789abcdef"}""");
        Dialog().BuyButton.OnClick.Invoke();
        EngineRuntime.Current.Step(1f / 60f);
        client.Purchase("no_ads");
        Dialog().BuyButton.OnClick.Invoke();

        Assert.Equal(["gems_small", "no_ads"], _results.Select(r => r.ProductId));
        var receipts = _results.Select(r => JsonDocument.Parse(r.Data!).RootElement).ToList();
        Assert.Equal("p0123456789abcdef", receipts[0].GetProperty("accountId").GetString());
        // Without an account the member is left out of the receipt, not written as null.
        Assert.False(receipts[1].TryGetProperty("accountId", out _));
        Assert.All(_results, r => Assert.True(BillingSimulatorKey.Verify(File.ReadAllText(BillingSimulatorKey.PublicKeyPath), r.Data!, r.Signature!)));
    }

    [Fact]
    public void Cancel_unknown_product_and_a_second_purchase_while_one_waits_are_reported_without_a_receipt()
    {
        var client = NewProcess();
        client.Purchase("no_ads");
        client.Purchase("gems_small");
        client.Purchase("nothing");
        Dialog().CancelButton.OnClick.Invoke();
        // The two refused purchases answer at once while the first dialog still waits, so no_ads,
        // asked for first, is reported last.
        Assert.Equal([(PurchaseStatus.NotReady, "gems_small"), (PurchaseStatus.UnknownProduct, "nothing"), (PurchaseStatus.Cancelled, "no_ads")],
            _results.Select(r => (r.PurchaseStatus, r.ProductId!)));
        Assert.All(_results, r => Assert.Equal("", r.Data));
        Assert.Empty(BillingSimulator.Unfinished());
    }

    [Fact]
    public void Finishing_a_product_with_two_unfinished_purchases_finishes_the_oldest_and_warns()
    {
        var client = NewProcess();
        client.Purchase("gems_small");
        Dialog().BuyButton.OnClick.Invoke();
        EngineRuntime.Current.Step(1f / 60f);
        client.Purchase("gems_small");
        Dialog().BuyButton.OnClick.Invoke();
        // Results arrive in the order of buying, so index 0 is the older purchase.
        var (older, newer) = (_results[0].Data, _results[1].Data);

        using (var log = new LogCapture("[BillingSimulator] finish gems_small"))
        {
            client.Finish("gems_small");
            var warning = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("2 unfinished purchases of it; the oldest is finished", warning.Message);
        }
        Assert.Equal([newer], BillingSimulator.Unfinished().Select(p => p.Data));
        using (var log = new LogCapture("[BillingSimulator] finish gems_small"))
        {
            client.Finish("gems_small");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        }
        Assert.Empty(BillingSimulator.Unfinished());
        // The two receipts must differ, or the check above could not tell which of them was left.
        Assert.NotEqual(older, newer);
    }

    [Fact]
    public void A_purchase_before_init_is_reported_as_not_ready()
    {
        // NewProcess would call Init, so the client is built by hand here; the reset drops an
        // initialisation left by an earlier test.
        JavaBridge.BillingClient.Reset();
        var client = new PurchaseClient(PurchaseClientBridge.createInstance());
        client.OnPurchased += (_, e) => _results.Add(e);

        client.Purchase("gems_small");

        var result = Assert.Single(_results);
        Assert.Equal((PurchaseStatus.NotReady, "gems_small", "purchase before Init"), (result.PurchaseStatus, result.ProductId, result.Message));
        Assert.Null(SceneManager.FindObjectOfType<PurchaseDialog>());
        client.Init(Products);
        client.Purchase("gems_small");
        Assert.NotNull(SceneManager.FindObjectOfType<PurchaseDialog>());
    }

    [Fact]
    public void The_listener_answers_only_its_interface_methods()
    {
        var bridge = new PurchaseClientBridgeAndroid();
        // Invoke calls the listener by method name, as the Java side does; a name outside the
        // interface throws instead of being ignored.
        var ex = Assert.Throws<JavaException>(() => bridge.Invoke("purchaseFailed", 1));
        Assert.Contains("tolvi.IEnginePurchase.purchaseFailed", ex.Message);
        var messages = new List<string?>();
        bridge.OnUpdated += (_, e) => messages.Add(e.Message);
        bridge.Invoke("updateProducts", "any text, not JSON");
        Assert.Equal(["any text, not JSON"], messages);
    }
}
