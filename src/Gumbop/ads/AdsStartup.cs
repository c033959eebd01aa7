using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds;
using Tavrin.Marketings.TavrinAds.TavrinAdsMax;
using Tavrin.Marketings.TavrinAds.Utils;

namespace Gumbop;

/// <summary>
/// Starts advertising before the first scene: the house network with its settings file and the
/// command line, its overlay, the frame-loop dispatcher (created here, on the frame loop, so the
/// SDK's first callback only reads it), then the adapter, which starts the SDK.
/// </summary>
internal static class AdsStartup
{
    public const string NetworkSettingsPath = "Ads/HouseAdNetwork";
    public const string MediationSettingsPath = "Ads/MaxMediationSettings";

    private static bool adapterInstalled;
    private static Task<HouseAdSettings>? earlySettings;

    /// <summary>
    /// Reads and parses the network's settings on a worker, for a host to call before it opens its
    /// window; <see cref="Run"/> takes them from there. Nothing starts: the network is installed by Run.
    /// </summary>
    public static void Prepare()
    {
        if (adapterInstalled || earlySettings != null) return;
        earlySettings = Task.Run(LoadNetworkSettings);
    }

    public static void Run()
    {
        if (!adapterInstalled)
        {
            var early = earlySettings;
            earlySettings = null;
            var settings = early?.GetAwaiter().GetResult() ?? LoadNetworkSettings();
            // Countdowns run on the engine's real-time clock: a headless run stays deterministic.
            var network = HouseAdNetwork.Install(settings, () => Time.realtimeSinceStartupAsDouble);
            // The network is below the game: it gets the player's language and progress through these.
            network.Texts = new LocalizedAdTexts();
            network.PromotionFilter = AdPromotion.ForPlayer;
            MediationSdkHost.Current = network;
        }
        RecreateSceneObjects();
        if (adapterInstalled) return;
        adapterInstalled = true;
        MaxMediation.Install();
    }

    public static void RecreateSceneObjects()
    {
        _ = ActionManager.Instance;
        if (MediationSdkHost.Current is HouseAdNetwork network) HouseAdPresenter.Install(network);
    }

    public static HouseAdSettings LoadNetworkSettings()
    {
        HouseAdSettings settings;
        var file = Resources.Load<TextAsset>(NetworkSettingsPath);
        if (file == null)
        {
            Debug.LogWarning($"Ads: '{NetworkSettingsPath}' not found; the house network runs with its defaults");
            settings = new HouseAdSettings();
        }
        else
        {
            try
            {
                settings = HouseAdSettings.Parse(file.text);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
            {
                Debug.LogError($"Ads: '{NetworkSettingsPath}' is not valid ({e.Message}); the house network runs with its defaults");
                settings = new HouseAdSettings();
            }
        }
        foreach (var problem in settings.ApplyCommandLine(Application.CommandLineArgs))
            Debug.LogWarning("Ads: " + problem);
        return settings;
    }

    /// <summary>The settings asset's data file, for the resource path the adapter asks for.</summary>
    public static MaxMediationSettings? LoadMaxMediationSettings(string path)
    {
        if (path != MaxMediationSettings.ResourcePath) return null;
        var file = Resources.Load<TextAsset>(MediationSettingsPath);
        if (file == null) return null;
        try
        {
            return MaxMediationSettings.FromJson(file.text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            TavrinAdDebug.LogWarning($"'{MediationSettingsPath}' is not valid: {e.Message}", "AdManager");
            return null;
        }
    }
}
