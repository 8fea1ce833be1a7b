using Tolvi.Lua.Binding;
using Tolvi.Platform.Testing;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface that only script tests (<c>tolvi-content test</c>) have: the platform services' outcomes and frames.</summary>
public static class ScriptTestsLua
{
    public static readonly LuaStaticClass TestServices = new LuaStaticClass("TestServices", typeof(ScriptTestServices),
            "Only in script tests (tolvi-content test): the platform services there are doubles that answer at once, as the test sets them, and a test runs frames for their reports to reach the handlers.")
        .StaticMethod("Frames", (int count) => ScriptTestServices.Frames(count),
            "Runs count frames of 1/60 s: the hub hands the services' reports to the scripts' handlers, tweens and timers advance, components update.")
        .StaticMethod("SetAdFill", (bool fill) => { ScriptTestServices.Current.Ads.Fill = fill; }, "Whether a rewarded video is there to show (default true); a change is reported as the availability.")
        .StaticMethod("SetAdOutcome", (string outcome) => { ScriptTestServices.Current.Ads.Outcome = ScriptedOutcomes.Check(outcome, ScriptedOutcomes.Rewarded, ScriptedOutcomes.Skipped, ScriptedOutcomes.Failed); },
            "How the next videos end: \"rewarded\" (default), \"skipped\" (closed without reward) or \"failed\" (could not be shown).")
        .StaticProperty("AdsShown", () => ScriptTestServices.Current.Ads.Shown, summary: "How many videos the game asked to show.")
        .StaticMethod("SetLoginOutcome", (string outcome) => { ScriptTestServices.Current.Login.Outcome = ScriptedOutcomes.Check(outcome, ScriptedOutcomes.Success, ScriptedOutcomes.Cancel, ScriptedOutcomes.Failed); },
            "How the next social logins end: \"success\" (default; the profile \"Test Player\", \"player@example.test\"), \"cancel\" or \"failed\".")
        .StaticMethod("SetPurchaseOutcome", (string outcome) => { ScriptTestServices.Current.Billing.Outcome = ScriptedOutcomes.Check(outcome, ScriptedOutcomes.Success, ScriptedOutcomes.Cancel, ScriptedOutcomes.Pending, ScriptedOutcomes.Failed); },
            "How the next purchases end: \"success\" (default; status 0 with a receipt, unfinished until the game finishes it), \"cancel\" (1), \"pending\" (3) or \"failed\" (6).")
        .StaticMethod("PurchasesAsked", () => ScriptTestServices.Current.Billing.Asked.ToArray(), "The product ids the game asked to buy, in order.")
        .StaticProperty("UnfinishedPurchases", () => ScriptTestServices.Current.Billing.Unfinished.Count, summary: "Paid purchases the game has not finished.")
        .StaticMethod("NotificationsDue", () => ScriptTestServices.Current.Notifications.Due().ToArray(),
            "The titles of the notifications the game scheduled that are due by now in game time (run frames to let time pass).")
        .StaticMethod("NotificationsScheduled", () => ScriptTestServices.Current.Notifications.Scheduled().ToArray(), "The titles of every notification the game scheduled.");
}
