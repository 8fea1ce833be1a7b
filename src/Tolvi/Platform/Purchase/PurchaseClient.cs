using Tolvi.Engine.Core;

namespace Tolvi.Platform.Purchase;

/// <summary>In-app purchases for the scripts: every request goes to the platform's bridge, whose reports come back as this client's events.</summary>
public sealed class PurchaseClient
{
    private readonly IPurchaseClientBridge purchaseClientBridge;

    internal PurchaseClient(IPurchaseClientBridge bridge)
    {
        purchaseClientBridge = bridge;
        bridge.OnInited += (sender, e) => OnInited(sender, e);
        bridge.OnPurchased += (sender, e) => OnPurchased(sender, e);
        bridge.OnUpdated += (sender, e) => OnUpdated(sender, e);
    }

    public static PurchaseClient Instance => Run.Instance ??= new PurchaseClient(PurchaseClientBridge.createInstance());

    public event EventHandler<PurchaseInitEventArgs> OnInited = delegate { };

    public event EventHandler<PurchaseEventArgs> OnPurchased = delegate { };

    public event EventHandler<MessageEventArgs> OnUpdated = delegate { };

    public void Init(string initParameters) => purchaseClientBridge.Init(initParameters);

    public void Purchase(string purchaseData) => purchaseClientBridge.Purchase(purchaseData);

    public void Finish(string finishParameters) => purchaseClientBridge.Finish(finishParameters);

    public void Restore() => purchaseClientBridge.Restore();

    /// <summary>Replaces the process's client (tests, and a new run whose billing is chosen anew); null makes the next access create one.</summary>
    internal static void Use(PurchaseClient? client) => Run.Instance = client;

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public PurchaseClient? Instance;
    }
}
