using System.Globalization;
using Tolvi.Engine.Diagnostics;
using Tolvi.Startup;

namespace Tolvi.Platform.Support;

/// <summary>
/// The desktop's support SDK: there is no support service to talk to, so it records every request
/// in "support-desktop.log" under the writable directory and shows the FAQ as a page of the game's
/// own help texts in the window. The application key is recorded only as present or missing.
/// </summary>
public sealed class DesktopSupportSdk : ISupportSdk
{
    /// <summary>The record's file name in the writable directory.</summary>
    public const string RecordFileName = "support-desktop.log";

    private static readonly Lock RecordGate = new();
    private string _language = "en";

    /// <summary>The language code the SDK was last given.</summary>
    public string Language => _language;

    public void Init(string appKey, string domain, string appId, string language, Action initialized)
    {
        _language = language;
        Record($"Init appKey={(appKey.Length > 0 ? "set" : "missing")} domain={domain} appId={appId} language={language}");
        // A real SDK reports from its own thread; so does this one.
        _ = Task.Run(initialized);
    }

    public void UpdateLanguage(string language)
    {
        _language = language;
        Record($"UpdateLanguage {language}");
    }

    public void UpdateUserInfo(string uid, string userName, string tags, string customData) =>
        Record($"UpdateUserInfo uid={uid} userName={userName} tags={tags} customData={customData}");

    public void ShowAllFAQSections(bool conversationAlways)
    {
        Record($"ShowAllFAQSections conversationAlways={conversationAlways.ToString(CultureInfo.InvariantCulture)} language={_language}");
        SupportFaqPage.Open(conversationAlways);
    }

    private static void Record(string line)
    {
        var stamped = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + line + "\n";
        try
        {
            lock (RecordGate)
                File.AppendAllText(PathHelper.GetWritablePath() + RecordFileName, stamped);
        }
        catch (IOException e)
        {
            Log.Warning($"[DesktopSupportSdk] cannot write {RecordFileName}: {e.Message}");
        }
    }
}
