namespace Tolvi.Platform.Support;

/// <summary>What the customer-support bridge needs of a support SDK.</summary>
public interface ISupportSdk
{
    /// <summary>Starts the SDK; <paramref name="initialized"/> may be called on another thread.</summary>
    void Init(string appKey, string domain, string appId, string language, Action initialized);

    /// <summary>Switches the SDK to a language code ("en", "zh_TW", "fr", …).</summary>
    void UpdateLanguage(string language);

    /// <summary>Hands over who the player is, for the support conversation.</summary>
    void UpdateUserInfo(string uid, string userName, string tags, string customData);

    /// <summary>Opens every FAQ section; <paramref name="conversationAlways"/> shows the entry to a conversation on every page.</summary>
    void ShowAllFAQSections(bool conversationAlways);
}
