using Tolvi.Platform.Java;

namespace Tolvi.Platform.Purchase;

/// <summary>Stand-in of the Android layer's "tolvi.TolviBillingClient": its "getInstance" gives the desktop's billing simulator, one per process.</summary>
internal sealed class BillingClientStandIn : JavaClass
{
    private JavaObject? _instance;

    public BillingClientStandIn()
        : base(PurchaseClientBridgeAndroid.BillingClientClass)
    {
        Method("getInstance", _ => _instance ??= new BillingSimulator());
    }

    /// <summary>Forgets the simulator, as a new process would (a new run, a crash in tests).</summary>
    public void Reset() => _instance = null;

    /// <summary>Makes <paramref name="client"/> the billing client that "getInstance" gives, in place of the simulator.</summary>
    public void Use(JavaObject client) => _instance = client;
}
