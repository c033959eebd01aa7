using Gumbop.Engine;

namespace Gumbop;

/// <summary>
/// The screens outside a song that the session shows and hides (loading, home). Bound to the
/// home and loading presenters by the UI; until then the session runs without them.
/// </summary>
public static class SessionScreens
{
    private static bool ready;

    /// <summary>Without the loading screen: tables and progress are loaded here, then "home" counts as shown.</summary>
    public static Action ShowLoading = () => StartWithoutLoadingScreen().Forget();
    public static Action ShowHome = () => { };
    public static Action HideHome = () => { };
    public static Func<bool> IsHomeShown = () => ready;
    /// <summary>A short message for the player (a toast on home); logged until the UI binds it.</summary>
    public static Action<string> ShowMessage = text => Debug.Log($"message: {text}");

    public static async Task StartWithoutLoadingScreen()
    {
        ready = false;
        // The loading screen would have set up the player's analytics id; events sent without it
        // carry an empty user id.
        EventLogManager.Instance.LoadUserId();
        TableLoader.Load();
        DataController.Instance.CreateStorage();
        await DataController.Instance.LoadData();
        ready = true;
    }
}

/// <summary>The session's analytics events, sent through the game's analytics facade (tests listen here instead).</summary>
public static class GameplayAnalytics
{
    public static Action<int, int> OnPlayStart = (song, plays) => EventLogManager.Instance.SendEventPlayStart(song, plays);
    public static Action<int, int, int> OnPlayClear = (song, score, sumStar) => EventLogManager.Instance.SendEventPlayClear(song, score, sumStar);
    public static Action<int> OnPlayFail = song => EventLogManager.Instance.SendEventPlayFail(song);

    public static void PlayStart(int song, int playCount) => OnPlayStart(song, playCount);
    public static void PlayClear(int song, int score, int sumStar) => OnPlayClear(song, score, sumStar);
    public static void PlayFail(int song) => OnPlayFail(song);
}

/// <summary>The fail screen's interstitial; bound to the game's ad placements.</summary>
public static class GameplayAds
{
    public static Action<string> OnShowInterstitial = _ => { };
    public static void ShowInterstitial(string placement) => OnShowInterstitial(placement);
}

/// <summary>Integer command-line flags.</summary>
internal static class Flags
{
    public static int Int(string name, int fallback) =>
        int.TryParse(Application.GetArgument(name), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
