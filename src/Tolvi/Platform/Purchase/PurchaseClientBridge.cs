/*
 * Offers a bridge whose requests do nothing and whose events never fire. Its createInstance
 * returns a PurchaseClientBridgeAndroid instead of this class.
 */
namespace Tolvi.Platform.Purchase;

/// <summary>The bridge that does nothing; <see cref="createInstance"/> gives the Android bridge.</summary>
public class PurchaseClientBridge : IPurchaseClientBridge
{
    /// <summary>
    /// The empty accessors discard the handler, so subscribing is allowed but has no effect.
    /// </summary>
    public event EventHandler<PurchaseInitEventArgs> OnInited { add { } remove { } }

    public event EventHandler<PurchaseEventArgs> OnPurchased { add { } remove { } }

    public event EventHandler<MessageEventArgs> OnUpdated { add { } remove { } }

    /// <summary>
    /// Each call makes a new bridge with its own Init state; PurchaseClient.Instance keeps the one
    /// it gets.
    /// </summary>
    public static IPurchaseClientBridge createInstance() => new PurchaseClientBridgeAndroid();

    public void Init(string initParameters)
    {
    }

    public void Purchase(string purchaseData)
    {
    }

    public void Finish(string finishParameters)
    {
    }

    public void Restore()
    {
    }
}
