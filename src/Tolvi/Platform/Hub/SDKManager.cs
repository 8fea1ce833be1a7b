using System.Collections.Concurrent;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Login;
using Tolvi.Platform.Purchase;
using Tolvi.Platform.Support;

namespace Tolvi.Platform.Hub;

/// <summary>
/// The hub of the platform services: starts them in a fixed order and hands their reports, which
/// come on any thread, to the scripts' handlers on the main thread, every frame: what waited when
/// the frame's pass began. A handler's error ends that frame's pass; what is not taken yet waits
/// for the next frame.
/// </summary>
public sealed class SDKManager : Behaviour
{
    private readonly ConcurrentQueue<LoginEventArgs> loginEventArgsQueue = new();
    private readonly ConcurrentQueue<AdReadyEventArgs> adReadyEventArgsQueue = new();
    private readonly ConcurrentQueue<AdCloseEventArgs> adCloseEventArgsQueue = new();
    private readonly ConcurrentQueue<PurchaseEventArgs> purchaseEventArgsQueue = new();
    private readonly ConcurrentQueue<MessageEventArgs> purchaseUpdateEventArgsQueue = new();

    // Field-like events add and remove with a compare-and-exchange loop; each starts with a handler that does nothing.
    public event EventHandler<LoginEventArgs> LuaOnLogin = delegate { };

    public event EventHandler<AdReadyEventArgs> LuaOnAdReady = delegate { };

    public event EventHandler<AdCloseEventArgs> LuaOnAdClose = delegate { };

    public event EventHandler<PurchaseEventArgs> LuaOnPurchased = delegate { };

    public event EventHandler<MessageEventArgs> LuaOnPurchaseUpdated = delegate { };

    public PurchaseClient purchaseClient { get; private set; } = null!;

    private FacebookManager? _facebook;
    private LoginClient? _loginClient;
    private AdManager? _ads;

    /// <summary>The hub on its own scene object, which survives scene loads; created and started on first access.</summary>
    public static SDKManager Instance
    {
        get
        {
            // Kept per run: a new run (a test) starts its own services.
            if (Run.Instance is { IsAlive: true })
                return Run.Instance;
            var go = new SceneObject("SDKManager");
            SceneManager.DontDestroyOnLoad(go);
            Run.Instance = go.AddComponent<SDKManager>();
            Run.Instance.Init();
            return Run.Instance;
        }
    }

    /// <summary>Reports waiting for the next frame, per queue (purchases, purchase messages, logins, ad availability, ad closes).</summary>
    public (int Purchased, int PurchaseUpdated, int Login, int AdReady, int AdClose) Pending =>
        (purchaseEventArgsQueue.Count, purchaseUpdateEventArgsQueue.Count, loginEventArgsQueue.Count, adReadyEventArgsQueue.Count, adCloseEventArgsQueue.Count);

    public void Init()
    {
        InitPurchase();
        _facebook = FacebookManager.Instance;
        _facebook.Init();
        _facebook.OnLogined += QueueLogin;
        _loginClient = LoginClient.Instance;
        _loginClient.OnLogin += QueueLogin;
        _ads = AdManager.Instance;
        _ads.OnAdReady += QueueAdReady;
        _ads.OnAdClose += QueueAdClose;
        AiHelpManager.Instance.Init();
    }

    public void InitPurchase()
    {
        purchaseClient = PurchaseClient.Instance;
        purchaseClient.OnPurchased += QueuePurchased;
        purchaseClient.OnUpdated += QueuePurchaseUpdated;
    }

    protected override void OnDestroy() => Detach();

    /// <summary>Stops listening to the services, which live for the process.</summary>
    private void Detach()
    {
        if (purchaseClient is not null)
        {
            purchaseClient.OnPurchased -= QueuePurchased;
            purchaseClient.OnUpdated -= QueuePurchaseUpdated;
        }
        if (_facebook is not null)
            _facebook.OnLogined -= QueueLogin;
        if (_loginClient is not null)
            _loginClient.OnLogin -= QueueLogin;
        if (_ads is not null)
        {
            _ads.OnAdReady -= QueueAdReady;
            _ads.OnAdClose -= QueueAdClose;
        }
    }

    private void QueuePurchased(object? sender, PurchaseEventArgs e) => purchaseEventArgsQueue.Enqueue(e);

    private void QueuePurchaseUpdated(object? sender, MessageEventArgs e)
    {
        Log.Info("SDKManager OnUpdated:" + e.Message);
        purchaseUpdateEventArgsQueue.Enqueue(e);
    }

    private void QueueLogin(object? sender, LoginEventArgs e) => loginEventArgsQueue.Enqueue(e);

    private void QueueAdReady(object? sender, AdReadyEventArgs e) => adReadyEventArgsQueue.Enqueue(e);

    private void QueueAdClose(object? sender, AdCloseEventArgs e) => adCloseEventArgsQueue.Enqueue(e);

    protected override void Update()
    {
        UpdatePurchaseClient();
        UpdateFacebook();
        UpdateAdManager();
    }

    public void UpdatePurchaseClient()
    {
        Drain(purchaseEventArgsQueue, purchased => LuaOnPurchased(this, purchased));
        Drain(purchaseUpdateEventArgsQueue, updated =>
        {
            Log.Info("SDKManager UpdatePurchaseClient:" + updated.Message);
            LuaOnPurchaseUpdated(this, updated);
        });
    }

    public void UpdateFacebook() => Drain(loginEventArgsQueue, login => LuaOnLogin(this, login));

    public void UpdateAdManager()
    {
        Drain(adReadyEventArgsQueue, ready => LuaOnAdReady(this, ready));
        Drain(adCloseEventArgsQueue, closed =>
        {
            Log.Info($"[SDKManager] ad closed: reward {closed.Reward}, message '{closed.Message}'");
            LuaOnAdClose(this, closed);
        });
    }

    // Only what waited when the pass began: a report that a handler causes (a login handler that logs
    // in again, answered at once) waits for the next frame, so a pass always ends.
    private static void Drain<T>(ConcurrentQueue<T> queue, Action<T> handle)
    {
        for (var waiting = queue.Count; waiting > 0 && queue.TryDequeue(out var report); waiting--)
            handle(report);
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public SDKManager? Instance;
    }
}
