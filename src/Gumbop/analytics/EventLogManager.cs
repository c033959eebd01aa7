using Gumbop.Engine;
using Gumbop.Platform.Analytics;
using Gumbop.Platform.Attribution;

namespace Gumbop;

/// <summary>
/// The game's analytics front: a persistent anonymous user id, handed to attribution, and the
/// game's events (song start, fail and clear, the video-channel link, ad steps, app pause and
/// resume) sent to the analytics SDK with the common parameters user id, game id, time and version.
/// </summary>
public class EventLogManager : MonoSingleton<EventLogManager>
{
    public const string UserIdKey = "UserId";
    public const string PrevSessionTotalSinceStartupTimeKey = "prevSessionTotalSinceStartupTime";

    public string userId = "";
    private float _totalSessionPauseTime;
    public float pauseTime;
    public DateTime pauseDateTime;

    /// <summary>Wall clock for the pause duration (local time); replaceable by tests.</summary>
    public Func<DateTime> localNow = () => DateTime.Now;

    public float TotalSessionPauseTime => _totalSessionPauseTime;

    /// <summary>The game's id in the maker's analytics, from the app configuration.</summary>
    public static long GameId => GameAnalyticsConfig.GameId;

    protected override void Awake()
    {
        // One manager for the run: the pause totals and the id belong to the session, not a scene.
        if (instance == null || instance == this)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
    }

    public async Task InitSetting()
    {
        LoadUserId();
        Attribution.SetCustomerUserId(userId);

        var status = await AnalyticsApp.CheckAndFixDependenciesAsync();
        // Only the SDK and the log are touched after the check.
        _ = AnalyticsApp.DefaultInstance;
        if (status == DependencyStatus.Available)
        {
            AnalyticsService.SetAnalyticsCollectionEnabled(true);
            Debug.Log("EventLogManager analytics ready");
        }
        else
        {
            Debug.LogError($"Could not resolve all analytics dependencies: {status}");
        }
    }

    public void LoadUserId()
    {
        userId = GameAnalyticsConfig.LoadOrCreateUserId();
        Debug.Log("EventLogManager userID = " + userId);
    }

    public void SendEventPlayStart(int songId, int playCount) =>
        SendEvent("play_start", new Parameter("song_id", songId), new Parameter("play_count", playCount));

    public void SendEventPlayFail(int songId) => SendEvent("play_fail", new Parameter("song_id", songId));

    public void SendEventPlayClear(int songId, int score, int starAmount) =>
        SendEvent("play_clear", new Parameter("song_id", songId), new Parameter("score_amount", score),
            new Parameter("owned_star_amount", starAmount));

    public void SendEventClickYoutube(int count) => SendEvent("click_youtube", new Parameter("count", count));

    public void SendEventAd(string eventName, string tier, string placement, string ad_type) =>
        SendEvent(eventName, new Parameter("tier", tier), new Parameter("placement", placement),
            new Parameter("ad_type", ad_type));

    public void SendEvent(string eventName) => SendEvent(eventName, Array.Empty<Parameter>());

    private void SendEvent(string eventName, params Parameter[] parameters)
    {
        var list = new Parameter[4 + parameters.Length];
        list[0] = new Parameter("user_id", userId);
        list[1] = new Parameter("game_id", GameId);
        list[2] = new Parameter("time", Time.realtimeSinceStartupAsDouble);
        list[3] = new Parameter("version", Application.version);
        parameters.CopyTo(list, 4);
        AnalyticsService.LogEvent(eventName, list);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        try
        {
            if (pauseStatus)
            {
                pauseTime = Time.realtimeSinceStartup;
                PlayerPrefs.SetFloat(PrevSessionTotalSinceStartupTimeKey, Time.realtimeSinceStartup - _totalSessionPauseTime);
                pauseDateTime = localNow();
                SendEvent("session_pause");
            }
            else
            {
                float d = Time.realtimeSinceStartup - pauseTime;
                _totalSessionPauseTime += d;
                double s = (localNow() - pauseDateTime).TotalSeconds;
                SendEvent("session_resume", new Parameter("pause_kelvatime", ToInt32Seconds(d)),
                    new Parameter("pause_datatime", ToInt32Seconds(s)));
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>
    /// Seconds truncated toward zero and held in the 32-bit range: a resume reported without an
    /// earlier pause measures from the zero date, which is far beyond it.
    /// </summary>
    public static int ToInt32Seconds(double seconds)
    {
        if (double.IsNaN(seconds)) return 0;
        double t = Math.Truncate(seconds);
        if (t >= int.MaxValue) return int.MaxValue;
        if (t <= int.MinValue) return int.MinValue;
        return (int)t;
    }
}
