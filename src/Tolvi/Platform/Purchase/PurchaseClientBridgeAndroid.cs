using Tolvi.Engine.Diagnostics;
using Tolvi.Platform.Java;

namespace Tolvi.Platform.Purchase;

/// <summary>
/// The billing bridge over the application's Java client "tolvi.TolviBillingClient"; the client
/// answers through this object as its listener "tolvi.IEnginePurchase".
/// </summary>
public sealed class PurchaseClientBridgeAndroid : JavaProxy, IPurchaseClientBridge
{
    public const string BillingClientClass = "tolvi.TolviBillingClient";
    public const string ListenerInterface = "tolvi.IEnginePurchase";

    private readonly JavaObject androidBillingClient;
    private bool inited;

    public PurchaseClientBridgeAndroid()
        : base(ListenerInterface)
    {
        var activity = JavaBridge.FindClass(JavaBridge.PlayerClass).GetStatic("currentActivity");
        androidBillingClient = JavaBridge.FindClass(BillingClientClass).CallStatic<JavaObject>("getInstance", activity);
    }

    /// <summary>
    /// Never raised by this class. The empty delegate on the events lets them be raised without a
    /// null check.
    /// </summary>
    public event EventHandler<PurchaseInitEventArgs> OnInited = delegate { };

    public event EventHandler<PurchaseEventArgs> OnPurchased = delegate { };

    public event EventHandler<MessageEventArgs> OnUpdated = delegate { };

    /// <summary>Passed to the billing client once; later calls are ignored, whatever their parameters.</summary>
    public void Init(string initParameters)
    {
        if (inited)
            return;
        // The billing simulator reports its products inside this call, so handlers for OnUpdated
        // have to be attached before Init.
        androidBillingClient.Call("init", initParameters, this);
        // Set only after the call returns, so an Init that threw can be tried again.
        inited = true;
    }

    /// <summary>Before <see cref="Init"/> the billing client has no listener to answer: the purchase is reported as not ready.</summary>
    public void Purchase(string purchaseData)
    {
        if (!inited)
        {
            Log.Error($"[PurchaseClient] purchase of {purchaseData} before Init: reported as not ready");
            purchaseComplete(PurchaseStatus.NotReady, purchaseData, "purchase before Init", null, null);
            return;
        }
        androidBillingClient.Call("purchase", purchaseData);
    }

    public void Finish(string finishParameters) => androidBillingClient.Call("finish", finishParameters);

    public void Restore() => androidBillingClient.Call("queryPurchases");

    public override void Invoke(string method, params object?[] args)
    {
        switch (method)
        {
            case "updateProducts":
                updateProducts((string)args[0]!);
                break;
            case "purchaseComplete":
                // The status must be a boxed int, since unboxing another number type such as long
                // throws; the four texts may be null.
                purchaseComplete((int)args[0]!, (string?)args[1], (string?)args[2], (string?)args[3], (string?)args[4]);
                break;
            default:
                throw new JavaException($"NoSuchMethodError: {ListenerInterface}.{method}");
        }
    }

    public void updateProducts(string productsData)
    {
        Log.Info("PurchaseClient get productInfos: " + productsData);
        OnUpdated(this, new MessageEventArgs { Message = productsData });
    }

    public void purchaseComplete(int status, string? productId, string? message, string? data, string? signature) =>
        OnPurchased(this, new PurchaseEventArgs { PurchaseStatus = status, ProductId = productId, Message = message, Data = data, Signature = signature });
}
