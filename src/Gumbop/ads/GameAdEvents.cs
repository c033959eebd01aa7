/*
 * Writes ad events and paid impressions to the debug log, one formatted line per call, keeping no
 * state.
 */
using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;

namespace Gumbop;

/// <summary>Where the game's ad events and paid impressions go.</summary>
internal static class GameAdEvents
{
    public static void Send(string eventName, string tier, string placement, string adType) =>
        Debug.Log($"ad event {eventName} tier={tier} placement={placement} ad_type={adType}");

    /// <summary>
    /// Values are unlabelled, so their order matters to log readers; no currency is written.
    /// </summary>
    public static void Impression(AdInfo adInfo) =>
        Debug.Log($"ad_impression {adInfo.NetworkName} {adInfo.AdFormat} {adInfo.Revenue}");
}
