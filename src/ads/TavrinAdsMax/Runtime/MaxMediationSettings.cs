using System.Text.Json;
using Gumbop.Engine;

namespace Tavrin.Marketings.TavrinAds.TavrinAdsMax;

/// <summary>
/// The SDK key and ad unit ids of the mediation adapter. They are configuration: read from the
/// settings asset, never written to the log.
/// </summary>
public class MaxMediationSettings : MediationSettings<MaxMediationSettings>
{
    [SerializeField] private string maxSdkKey = string.Empty;
    [SerializeField] private string admobAppIdAndroid = string.Empty;
    [SerializeField] private string admobAppIdIOS = string.Empty;
    [SerializeField] private string bannerAdUnitIdAndroid = string.Empty;
    [SerializeField] private string interstitialAdUnitIdAndroid = string.Empty;
    [SerializeField] private string rewardVideoAdUnitIdAndroid = string.Empty;
    [SerializeField] private string bannerAdUnitIdIOS = string.Empty;
    [SerializeField] private string interstitialAdUnitIdIOS = string.Empty;
    [SerializeField] private string rewardVideoAdUnitIdIOS = string.Empty;

    public string MaxSdkKey => maxSdkKey ?? string.Empty;
    public string AdMobAppIdAndroid => admobAppIdAndroid ?? string.Empty;
    public string AdMobAppIdIOS => admobAppIdIOS ?? string.Empty;
    public string BannerAdUnitIdAndroid => bannerAdUnitIdAndroid ?? string.Empty;
    public string InterstitialAdUnitIdAndroid => interstitialAdUnitIdAndroid ?? string.Empty;
    public string RewardVideoAdUnitIdAndroid => rewardVideoAdUnitIdAndroid ?? string.Empty;
    public string BannerAdUnitIdIOS => bannerAdUnitIdIOS ?? string.Empty;
    public string InterstitialAdUnitIdIOS => interstitialAdUnitIdIOS ?? string.Empty;
    public string RewardVideoAdUnitIdIOS => rewardVideoAdUnitIdIOS ?? string.Empty;

    /// <summary>Builds settings in code (tests, tools); the game loads the asset instead.</summary>
    public static MaxMediationSettings Create(string sdkKey, string bannerAdUnitId, string interstitialAdUnitId,
        string rewardVideoAdUnitId)
    {
        var s = ScriptableObject.CreateInstance<MaxMediationSettings>();
        s.maxSdkKey = sdkKey;
        s.bannerAdUnitIdAndroid = s.bannerAdUnitIdIOS = bannerAdUnitId;
        s.interstitialAdUnitIdAndroid = s.interstitialAdUnitIdIOS = interstitialAdUnitId;
        s.rewardVideoAdUnitIdAndroid = s.rewardVideoAdUnitIdIOS = rewardVideoAdUnitId;
        return s;
    }

    /// <summary>
    /// Reads the asset's data file: a JSON object with the serialized field names. Unknown names are
    /// ignored and missing ones stay empty; a malformed file throws with the parser's position.
    /// </summary>
    public static MaxMediationSettings FromJson(string json, string name = nameof(MaxMediationSettings))
    {
        var s = ScriptableObject.CreateInstance<MaxMediationSettings>();
        s.name = name;
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("MaxMediationSettings: the data file must hold a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) continue;
            string v = p.Value.GetString() ?? string.Empty;
            switch (p.Name)
            {
                case nameof(maxSdkKey): s.maxSdkKey = v; break;
                case nameof(admobAppIdAndroid): s.admobAppIdAndroid = v; break;
                case nameof(admobAppIdIOS): s.admobAppIdIOS = v; break;
                case nameof(bannerAdUnitIdAndroid): s.bannerAdUnitIdAndroid = v; break;
                case nameof(interstitialAdUnitIdAndroid): s.interstitialAdUnitIdAndroid = v; break;
                case nameof(rewardVideoAdUnitIdAndroid): s.rewardVideoAdUnitIdAndroid = v; break;
                case nameof(bannerAdUnitIdIOS): s.bannerAdUnitIdIOS = v; break;
                case nameof(interstitialAdUnitIdIOS): s.interstitialAdUnitIdIOS = v; break;
                case nameof(rewardVideoAdUnitIdIOS): s.rewardVideoAdUnitIdIOS = v; break;
            }
        }
        return s;
    }

    // The key must never reach a log line, even through a debugger or a formatted object.
    public override string ToString() => "MaxMediationSettings (ad unit ids and SDK key hidden)";
}
