/*
 * Builds attribution events from the scripts' strings and reads attribution data, with each public
 * call running inside Guard. Guard checks the version and catches exceptions; within it the
 * tracking methods fill an event and pass it to Track. AttributionSdks.Current is read anew on
 * each call, so a replaced SDK takes effect at once.
 */
using System.Globalization;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Storage;
using Tolvi.Platform.Attribution;
using Tolvi.Startup;

namespace Tolvi.Platform.Analytics;

/// <summary>
/// Attribution events and data for the scripts, through the attribution SDK the start-up launched.
/// Outside the abroad version every operation does nothing and answers the empty text; an error of
/// the SDK is logged and answered the same way.
/// </summary>
public static class AdjustAdapter
{
    public static string GetNetworkName() => Guard(() => AttributionSdks.Current.Attribution?.NetworkName ?? "");

    public static string GetTrackerName() => Guard(() => AttributionSdks.Current.Attribution?.TrackerName ?? "");

    public static string GetAdid() => Guard(() => AttributionSdks.Current.Adid ?? "");

    public static void TrackEvent(string strEvent) => Guard(() => Track(new AttributionEvent(strEvent)));

    public static void TrackEventWithUidAndTime(string strEvent, string userid, string serverTimeInS, bool withOpenTime) => Guard(() =>
    {
        var e = new AttributionEvent(strEvent);
        e.AddCallbackParameter("af_customer_user_id", userid);
        e.AddCallbackParameter("service_time", serverTimeInS);
        // The desktop SDK's Adid is null until it is launched; the parameter is then sent empty,
        // not left out.
        e.AddCallbackParameter("adjust_uid", AttributionSdks.Current.Adid ?? "");
        // A first-open time missing from the preferences is sent as "0".
        if (withOpenTime)
            e.AddCallbackParameter("first_open_time", Preferences.GetInt(ApplicationManager.FirstOpenTimeKey, 0).ToString(CultureInfo.InvariantCulture));
        return Track(e);
    });

    public static void TrackIAP(string strEvent, string userid, string price, string currency, string orderId) => Guard(() =>
    {
        var e = new AttributionEvent(strEvent);
        e.AddCallbackParameter("zr_purchase_userid", userid);
        e.AddCallbackParameter("zr_purchase_real_money", price);
        e.AddCallbackParameter("zr_purchase_currency", currency);
        e.AddCallbackParameter("zr_purchase_orderid", orderId);
        return Track(e);
    });

    /// <summary>
    /// Returns the empty text so that the tracking lambdas fit Guard's Func&lt;string&gt;; the void
    /// callers drop it.
    /// </summary>
    private static string Track(AttributionEvent e)
    {
        AttributionSdks.Current.TrackEvent(e);
        return "";
    }

    private static string Guard(Func<string> operation)
    {
        try
        {
            // The version check sits inside the try, so an exception from it is also logged and
            // answered with the empty text.
            return ProjectConfig.IsAbroadVersion() ? operation() : "";
        }
        catch (Exception e)
        {
            Log.Error($"[AdjustAdapter] {e.Message}");
            return "";
        }
    }
}
