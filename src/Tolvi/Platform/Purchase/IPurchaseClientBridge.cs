namespace Tolvi.Platform.Purchase;

/// <summary>What the purchase client asks of a platform's billing.</summary>
public interface IPurchaseClientBridge
{
    event EventHandler<PurchaseInitEventArgs> OnInited;

    event EventHandler<PurchaseEventArgs> OnPurchased;

    event EventHandler<MessageEventArgs> OnUpdated;

    void Init(string initParameters);

    void Purchase(string purchaseData);

    void Finish(string finishParameters);

    void Restore();
}
