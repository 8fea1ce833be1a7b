using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Text;

namespace Tolvi.Platform.Support;

/// <summary>
/// The customer-support bridge: starts the support SDK in the player's language, keeps its language
/// in step with the game's and opens its FAQ for the scripts. The SDK is chosen by "Support.Sdk".
/// </summary>
public sealed class AiHelpManager
{
    private readonly ISupportSdk _sdk;
    private volatile bool _isInited;

    internal AiHelpManager(ISupportSdk sdk)
    {
        _sdk = sdk;
    }

    /// <summary>Application key issued by the support service (build setting "Support.AppKey").</summary>
    public static string AiHelpAppKey { get => Run.AiHelpAppKey; set => Run.AiHelpAppKey = value; }

    /// <summary>The support service's domain of this application (build setting "Support.Domain").</summary>
    public static string AiHelpDomain { get => Run.AiHelpDomain; set => Run.AiHelpDomain = value; }

    /// <summary>Application identifier issued by the support service (build setting "Support.AppId").</summary>
    public static string AiHelpAppId { get => Run.AiHelpAppId; set => Run.AiHelpAppId = value; }

    /// <summary>The manager, created with the configured SDK on first access.</summary>
    public static AiHelpManager Instance => Run.Instance ??= new AiHelpManager(Sdk);

    /// <summary>The SDK the next <see cref="Instance"/> is made with; setting it drops the current manager.</summary>
    internal static ISupportSdk Sdk
    {
        get => Run.NextSdk ??= new DesktopSupportSdk();
        set
        {
            Run.NextSdk = value;
            Run.Instance = null;
        }
    }


    /// <summary>Set once the SDK reports that it is initialised.</summary>
    public bool isInited => _isInited;

    /// <summary>Starts the SDK with the build's keys in the current language of the localisation model (English without one).</summary>
    public void Init()
    {
        var language = LocalizationModel.Instance is { } model ? model.GetCurLanguage() : Language.EN_US;
        _sdk.Init(AiHelpAppKey, AiHelpDomain, AiHelpAppId, LangConvert(language), () =>
        {
            _isInited = true;
            Log.Info("[AiHelpManager] support SDK initialised");
        });
    }

    /// <summary>Passes a language change on to the SDK; nothing is kept here.</summary>
    public void UpdateLang(Language lang) => _sdk.UpdateLanguage(LangConvert(lang));

    /// <summary>Sends the player's details, then opens all FAQ sections with the conversation entry always shown.</summary>
    public void ShowFAQ(string uid, string userName, string tags, string customData)
    {
        _sdk.UpdateUserInfo(uid, userName, tags, customData);
        _sdk.ShowAllFAQSections(conversationAlways: true);
    }

    /// <summary>The SDK's code of a language: "zh_CN", "zh_TW", "en", else the value's name in lower case.</summary>
    public static string LangConvert(Language lang) => lang switch
    {
        Language.ZH_CN => "zh_CN",
        Language.ZH_TW => "zh_TW",
        Language.EN_US => "en",
        _ => lang.ToString().ToLowerInvariant(),
    };

    /// <summary>Replaces the process's manager (tests and hosts that bring their own SDK).</summary>
    internal static void Use(AiHelpManager? manager) => Run.Instance = manager;

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public AiHelpManager? Instance;
        public string AiHelpAppKey = "";
        public string AiHelpDomain = "";
        public string AiHelpAppId = "";
        public ISupportSdk? NextSdk;
    }
}
