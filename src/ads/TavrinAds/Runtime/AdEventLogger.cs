using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Analytics.EventLogging.Shared;

namespace Tavrin.Marketings.TavrinAds;

/// <summary>The ad library's analytics vocabulary, and the hand-over to the event-logging library.</summary>
public static class AdEventLogger
{
    public static readonly string AdType_RewardVideo = "RewardVideo";
    public static readonly string AdType_Interstitial = "Interstitial";
    public static readonly string AdType_Banner = "Banner";

    public static readonly string EventName_Load = "ad_load";
    public static readonly string EventName_Click = "ad_click";
    public static readonly string EventName_Show = "ad_show";
    public static readonly string EventName_Completed = "ad_completed";
    public static readonly string EventName_Failed = "ad_failed";

    public static readonly string ParameterName_Tier = "tier";
    public static readonly string ParameterName_Placement = "placement";
    public static readonly string ParameterName_AdType = "ad_type";
    public static readonly string ParameterName_ErrorCode = "error_code";

    /// <summary>
    /// Builds {ad_type, placement?, tier?, extras...} and sends it. Throws on an empty ad type, on a
    /// duplicate key and on any failure of the event-logging library; the caller decides what to do.
    /// </summary>
    public static void SendAdEventLog(string eventName, string adType, AdEventParams adEventParams)
    {
        EventLoggerManager.SendGameEvent(eventName, BuildParameters(adType, adEventParams), LoggerOptions.Default);
    }

    public static OrderedDictionary<string, object> BuildParameters(string adType, AdEventParams adEventParams)
    {
        if (string.IsNullOrEmpty(adType)) throw new ArgumentException("ad_type is required!");
        var map = new OrderedDictionary<string, object> { { ParameterName_AdType, adType } };
        if (!string.IsNullOrEmpty(adEventParams.placement)) map.Add(ParameterName_Placement, adEventParams.placement);
        if (!string.IsNullOrEmpty(adEventParams.tier)) map.Add(ParameterName_Tier, adEventParams.tier);
        if (adEventParams.extraParams != null)
            foreach (var pair in adEventParams.extraParams)
                map.Add(pair.Key, pair.Value);
        return map;
    }
}
