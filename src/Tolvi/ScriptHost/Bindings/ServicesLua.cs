using Tolvi.Lua.Binding;
using Tolvi.Platform.Ads;
using Tolvi.Platform.Analytics;
using Tolvi.Platform.Hub;
using Tolvi.Platform.Login;
using Tolvi.Platform.Notifications;
using Tolvi.Platform.Purchase;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the platform services: the hub with its reports, ads, logins, purchases, attribution, analytics and notifications.</summary>
public static class ServicesLua
{
    /// <summary>
    /// Each OrNil belongs to the property directly before it, so a new member must not be put
    /// between them. Result has none, so it is the value to test first; the texts may be nil after
    /// any outcome.
    /// </summary>
    public static readonly LuaClass<LoginEventArgs> LoginEventArgs = new LuaClass<LoginEventArgs>("LoginEventArgs", "The outcome of a login; unset texts are nil.")
        .Property("Result", e => e.Result, (e, v) => e.Result = v)
        .Property("UserId", e => e.UserId, (e, v) => e.UserId = v).OrNil()
        .Property("AccessToken", e => e.AccessToken, (e, v) => e.AccessToken = v, "The access token; never log it whole.").OrNil()
        .Property("Name", e => e.Name, (e, v) => e.Name = v).OrNil()
        .Property("Email", e => e.Email, (e, v) => e.Email = v).OrNil()
        .Property("Picture", e => e.Picture, (e, v) => e.Picture = v, "The picture description as compact JSON; outside input.").OrNil()
        .Property("RawResult", e => e.RawResult, (e, v) => e.RawResult = v).OrNil()
        .Property("Log", e => e.Log, (e, v) => e.Log = v, "The message logged for this outcome.").OrNil();

    /// <summary>
    /// Reports a change, not a standing state; a script that attaches its handler late can ask
    /// AdManager.IsRVReady for the current answer.
    /// </summary>
    public static readonly LuaClass<AdReadyEventArgs> AdReadyEventArgs = new LuaClass<AdReadyEventArgs>("AdReadyEventArgs", "A change of rewarded-video availability.")
        .Property("Ready", e => e.Ready, (e, v) => e.Ready = v);

    /// <summary>
    /// The two values are read together: Reward true means grant it, Reward false with an empty
    /// Message means the video closed without a reward and without a failure, and a non-empty
    /// Message describes a failed showing.
    /// </summary>
    public static readonly LuaClass<AdCloseEventArgs> AdCloseEventArgs = new LuaClass<AdCloseEventArgs>("AdCloseEventArgs", "A rewarded video closed.")
        .Property("Reward", e => e.Reward, (e, v) => e.Reward = v, "Whether the reward was earned.")
        .Property("Message", e => e.Message, (e, v) => e.Message = v, "The failure description; empty when the showing did not fail.");

    /// <summary>
    /// The status numbers have gaps, so compare with exact values and not with a range. Status 0 is
    /// the one that calls for delivery and then PurchaseClient.Finish. Signature covers the exact
    /// text of Data: hand Data on unchanged, because JSON encoded again with the same fields can
    /// differ in its bytes and no longer match.
    /// </summary>
    public static readonly LuaClass<PurchaseEventArgs> PurchaseEventArgs = new LuaClass<PurchaseEventArgs>("PurchaseEventArgs",
            "A purchase result: status 0 paid (or restored), 1 cancelled, 2 not ready, 4 unknown product, 6 not recorded.")
        .Property("PurchaseStatus", e => e.PurchaseStatus, (e, v) => e.PurchaseStatus = v)
        .Property("ProductId", e => e.ProductId, (e, v) => e.ProductId = v).OrNil()
        .Property("OrderId", e => e.OrderId, (e, v) => e.OrderId = v, "Not filled by the billing bridge; the order id is in Data.").OrNil()
        .Property("Message", e => e.Message, (e, v) => e.Message = v).OrNil()
        .Property("Data", e => e.Data, (e, v) => e.Data = v, "The receipt (JSON: orderId, productId, purchaseTime, purchaseToken).").OrNil()
        .Property("Signature", e => e.Signature, (e, v) => e.Signature = v, "RSA-SHA256 signature of Data in Base64.").OrNil();

    /// <summary>
    /// Arrives through SDKManager.LuaOnPurchaseUpdated, apart from the purchase results, which use
    /// LuaOnPurchased.
    /// </summary>
    public static readonly LuaClass<MessageEventArgs> MessageEventArgs = new LuaClass<MessageEventArgs>("MessageEventArgs", "A message of the purchase service: the product information.")
        .Property("Message", e => e.Message, (e, v) => e.Message = v).OrNil();

    /// <summary>
    /// SDKManager has no event with this type, so a script cannot wait for it to learn that the
    /// billing client is ready.
    /// </summary>
    public static readonly LuaClass<PurchaseInitEventArgs> PurchaseInitEventArgs = new LuaClass<PurchaseInitEventArgs>("PurchaseInitEventArgs", "Declared; no bridge raises it.")
        .Property("Platform", e => e.Platform, (e, v) => e.Platform = v).OrNil()
        .Property("Result", e => e.Result, (e, v) => e.Result = v);

    public static readonly LuaClass<PurchaseClient> PurchaseClient = new LuaClass<PurchaseClient>("PurchaseClient", "In-app purchases; use SDKManager.Instance.purchaseClient.")
        .StaticProperty("Instance", () => Platform.Purchase.PurchaseClient.Instance)
        .Method("Init", (PurchaseClient c, string initParameters) => c.Init(initParameters), "Starts the billing client with the products list (JSON); only the first call counts.")
        .Method("Purchase", (PurchaseClient c, string productId) => c.Purchase(productId), "Asks the player to buy; before Init the result is status 2 (not ready).")
        .Method("Finish", (PurchaseClient c, string productId) => c.Finish(productId),
            "Confirms that a paid purchase of the product was delivered. It names a product, not a purchase: with several unfinished purchases of one product the oldest is finished (and a warning logged), so deliver and finish them in the order they were reported.")
        .Method("Restore", (PurchaseClient c) => c.Restore(), "Reports every unfinished purchase again.");

    /// <summary>
    /// ShowRV answers only whether a showing began; whether the reward was earned comes later with
    /// LuaOnAdClose. Test its result even after IsRVReady, since readiness can change between the
    /// two calls. The three fields are read-only to scripts.
    /// </summary>
    public static readonly LuaClass<AdManager> AdManager = new LuaClass<AdManager>("AdManager", "Rewarded video ads; reports reach SDKManager's handlers.")
        .Inherits(EngineCoreLua.Behaviour)
        .StaticProperty("Instance", () => Platform.Ads.AdManager.Instance)
        .ReadOnlyField("bAdReady", m => m.bAdReady)
        .ReadOnlyField("adReward", m => m.adReward)
        .ReadOnlyField("message", m => m.message)
        .Method("IsRVReady", (AdManager m) => m.IsRVReady())
        .Method("ShowRV", (AdManager m) => m.ShowRV(), "Starts a rewarded video; false when none is ready.");

    /// <summary>
    /// Login(false) with a stored token reports at once, so the LuaOnLogin handler must be attached
    /// before the call or the result is missed. The saved name, email and picture are separate
    /// texts, each with its own getter and setter.
    /// </summary>
    public static readonly LuaClass<FacebookManager> FacebookManager = new LuaClass<FacebookManager>("FacebookManager", "Social login; results reach SDKManager.LuaOnLogin.")
        .StaticProperty("Instance", () => Platform.Login.FacebookManager.Instance)
        .Method("Login", (FacebookManager m, bool request) => m.Login(request), "With request false and a stored token, reports the cached login at once.")
        .Method("isLogined", (FacebookManager m) => m.isLogined())
        .Method("Logout", (FacebookManager m) => m.Logout())
        .Method("GetSavedName", (FacebookManager m) => m.GetSavedName())
        .Method("GetSavedEmail", (FacebookManager m) => m.GetSavedEmail())
        .Method("GetSavedPicture", (FacebookManager m) => m.GetSavedPicture())
        .Method("SaveName", (FacebookManager m, string v) => m.SaveName(v))
        .Method("SaveEmail", (FacebookManager m, string v) => m.SaveEmail(v))
        .Method("SavePicture", (FacebookManager m, string v) => m.SavePicture(v));

    /// <summary>
    /// The text given to Login is passed on as it is; a script needs a path for the unsupported
    /// answer.
    /// </summary>
    public static readonly LuaClass<LoginClient> LoginClient = new LuaClass<LoginClient>("LoginClient", "Platform account login; this build answers \"Not Support.\".")
        .StaticProperty("Instance", () => Platform.Login.LoginClient.Instance)
        .Method("Login", (LoginClient c, string param) => c.Login(param))
        .Method("Logout", (LoginClient c) => c.Logout());

    public static readonly LuaClass<SDKManager> SDKManager = new LuaClass<SDKManager>("SDKManager",
            "The hub of the platform services: their reports reach these handlers on the main thread, once a frame. The handlers a script adds are removed when its scripts end (a restart or a live reload); the scripts that start next add their own.")
        .Inherits(EngineCoreLua.Behaviour)
        .StaticProperty("Instance", () => Platform.Hub.SDKManager.Instance)
        .ReadOnlyField("purchaseClient", h => h.purchaseClient)
        .Event<EventHandler<LoginEventArgs>>("LuaOnLogin", (h, f) => h.LuaOnLogin += f, (h, f) => h.LuaOnLogin -= f, "Login results.")
        .Event<EventHandler<AdReadyEventArgs>>("LuaOnAdReady", (h, f) => h.LuaOnAdReady += f, (h, f) => h.LuaOnAdReady -= f, "Ad availability changes.")
        .Event<EventHandler<AdCloseEventArgs>>("LuaOnAdClose", (h, f) => h.LuaOnAdClose += f, (h, f) => h.LuaOnAdClose -= f, "An ad was closed.")
        .Event<EventHandler<PurchaseEventArgs>>("LuaOnPurchased", (h, f) => h.LuaOnPurchased += f, (h, f) => h.LuaOnPurchased -= f, "Purchase results.")
        .Event<EventHandler<MessageEventArgs>>("LuaOnPurchaseUpdated", (h, f) => h.LuaOnPurchaseUpdated += f, (h, f) => h.LuaOnPurchaseUpdated -= f, "Purchase service messages.");

    /// <summary>
    /// An empty answer means there is no attribution, which ProjectConfig.IsAbroadVersion lets a
    /// script foresee. Price and server time travel as text, so the script chooses their format.
    /// The five texts of TrackIAP are told apart by position alone.
    /// </summary>
    public static readonly LuaStaticClass AdjustAdapter = new LuaStaticClass("AdjustAdapter", typeof(AdjustAdapter), "Attribution events; outside the abroad version everything answers the empty text.")
        .StaticMethod("GetNetworkName", () => Platform.Analytics.AdjustAdapter.GetNetworkName())
        .StaticMethod("GetTrackerName", () => Platform.Analytics.AdjustAdapter.GetTrackerName())
        .StaticMethod("GetAdid", () => Platform.Analytics.AdjustAdapter.GetAdid())
        .StaticMethod("TrackEvent", (string strEvent) => Platform.Analytics.AdjustAdapter.TrackEvent(strEvent))
        .StaticMethod("TrackEventWithUidAndTime", (string strEvent, string userid, string serverTimeInS, bool withOpenTime) =>
            Platform.Analytics.AdjustAdapter.TrackEventWithUidAndTime(strEvent, userid, serverTimeInS, withOpenTime))
        .StaticMethod("TrackIAP", (string strEvent, string userid, string price, string currency, string orderId) =>
            Platform.Analytics.AdjustAdapter.TrackIAP(strEvent, userid, price, currency, orderId));

    /// <summary>
    /// LogEvent takes its parameters as JSON text, so a script encodes its table before the call,
    /// while LogLevelUpEvent takes the level as an integer.
    /// </summary>
    public static readonly LuaClass<FirebaseManager> FirebaseManager = new LuaClass<FirebaseManager>("FirebaseManager", "Analytics events, user properties and crash-report breadcrumbs.")
        .StaticProperty("Instance", () => Platform.Analytics.FirebaseManager.Instance)
        .Method("SetUserId", (FirebaseManager m, string uid) => m.SetUserId(uid))
        .Method("SetUserProperty", (FirebaseManager m, string key, string value) => m.SetUserProperty(key, value))
        .Method("LogLevelUpEvent", (FirebaseManager m, int newLevel) => m.LogLevelUpEvent(newLevel))
        .Method("LogEvent", (FirebaseManager m, string evt, string jsonData) => m.LogEvent(evt, jsonData))
        .Method("CrashlyticsLog", (FirebaseManager m, string message) => m.CrashlyticsLog(message))
        .Method("CrashlyticsSetKeyValue", (FirebaseManager m, string key, string value) => m.CrashlyticsSetKeyValue(key, value));

    /// <summary>
    /// A script must not put its next step inside the RequestAuthorization callback, since that
    /// step would not run; it goes on independently of it. The channel ids are read through the
    /// type because they are static members.
    /// </summary>
    public static readonly LuaClass<NotificationManager> NotificationManager = new LuaClass<NotificationManager>("NotificationManager", "Local notifications on the channels \"Tolvi\" and \"fcm_push\".")
        .Inherits(EngineCoreLua.Behaviour)
        .StaticProperty("Instance", () => Platform.Notifications.NotificationManager.Instance)
        .StaticProperty("DefaultChannelId", () => Platform.Notifications.NotificationManager.DefaultChannelId)
        .StaticProperty("NewsChannelId", () => Platform.Notifications.NotificationManager.NewsChannelId)
        .Method("ScheduleNotifi", (NotificationManager m, string title, string content, int seconds) => m.ScheduleNotifi(title, content, seconds))
        .Method("CancelAllNotifi", (NotificationManager m) => m.CancelAllNotifi())
        .Method("RequestAuthorization", (NotificationManager m, Action<string> callback) => m.RequestAuthorization(callback), "Waits one frame; the callback is not called on these platforms.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        LoginEventArgs,
        AdReadyEventArgs,
        AdCloseEventArgs,
        PurchaseEventArgs,
        MessageEventArgs,
        PurchaseInitEventArgs,
        PurchaseClient,
        AdManager,
        FacebookManager,
        LoginClient,
        SDKManager,
        AdjustAdapter,
        FirebaseManager,
        NotificationManager,
    ];
}
