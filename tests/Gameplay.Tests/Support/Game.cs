using Gumbop;
using Gumbop.Engine;

namespace Gameplay.Tests;

/// <summary>
/// The game on the headless host with a fresh data folder: main scene loaded, tables and the
/// player's progress loaded as start-up does, ready to start a song.
/// </summary>
public sealed class Game : IDisposable
{
    public readonly TempDataDir Dir = new();
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly List<string> Events = new();
    private static readonly Action<int, int> defaultStart = GameplayAnalytics.OnPlayStart;
    private static readonly Action<int, int, int> defaultClear = GameplayAnalytics.OnPlayClear;
    private static readonly Action<int> defaultFail = GameplayAnalytics.OnPlayFail;
    private static Action<string> defaultInterstitial = GameplayAds.OnShowInterstitial;
    private static bool defaultInterstitialUnset = true;

    public Game(SettingData? songs = null, Action? beforeLoad = null)
    {
        SettingData.Reset();
        SettingData.Loader = songs != null ? () => songs : SettingDataAsset.Load;
        DataController.SongCountSource = () => SoundManager.Instance.BuiltInSongCount;
        Log = Debug.Capture();
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = Dir.Path,
            ContentDir = Path.Combine(TestData.RepoRoot, "content"),
            Register = GameEntry.Register,
        });
        beforeLoad?.Invoke();
        // Presenters are process-wide: forget the previous test's, so its home screen does not
        // count as this start-up's.
        ViewService.CachedPresenter.Clear();
        ViewService.presenters.Clear();
        Host.LoadScene(GameEntry.MainScene);
        Host.Step();
        // The main scene runs the real start-up (tables, progress, analytics, ads) up to the home
        // screen; its file writes take wall-clock time, so wait for it by the clock too.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!HomeShown() && clock.Elapsed < TimeSpan.FromSeconds(20)) Frame();
        Assert.True(HomeShown(), "start-up never reached the home screen");
        GameplayAnalytics.OnPlayStart = (s, c) => Events.Add($"play_start {s} {c}");
        GameplayAnalytics.OnPlayClear = (s, score, sum) => Events.Add($"play_clear {s} {score} {sum}");
        GameplayAnalytics.OnPlayFail = s => Events.Add($"play_fail {s}");
        // Registration (once per process) binds the ads; keep that binding for later tests.
        if (defaultInterstitialUnset) { defaultInterstitial = GameplayAds.OnShowInterstitial; defaultInterstitialUnset = false; }
        GameplayAds.OnShowInterstitial = p => Events.Add($"interstitial {p}");
    }

    /// <summary>
    /// Steps one frame, first waiting (in wall time) for saves in flight, so that game time never
    /// runs ahead of the disk and tests stay deterministic.
    /// </summary>
    public void Frame()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (DataController.PendingSaves > 0 && sw.ElapsedMilliseconds < 20000) Thread.Sleep(1);
        Host.Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(double s) => Frames(Host.FramesFor(s));

    /// <summary>Steps until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/> of game time.</summary>
    public bool Until(Func<bool> condition, double maxSeconds)
    {
        int frames = Host.FramesFor(maxSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    private bool HomeShown()
    {
        bool shown = false;
        Host.Invoke(() => shown = SessionScreens.IsHomeShown());
        return shown;
    }

    public GameManager GM => GameManager.Instance;
    public KeyNoteManager KM => KeyNoteManager.Instance;
    public PlayerCharacter Player => GameManager.Instance.Player;

    public void Do(Action a) => Host.Invoke(a);

    /// <summary>Runs an asynchronous flow on the frame loop to its end, waiting for the disk as <see cref="Frame"/> does.</summary>
    public void Run(Func<Task> flow)
    {
        var t = Host.Start(flow);
        for (int i = 0; i < 10000 && !t.IsCompleted; i++) Frame();
        t.GetAwaiter().GetResult();
    }

    public void StartSong(int index)
    {
        Do(() =>
        {
            SoundManager.Instance.SongIndex = index;
            GameManager.Instance.GameStart().Forget();
        });
    }

    /// <summary>Steps until the count-in is over and the song accepts play.</summary>
    public void StepUntilPlaying(double maxSeconds = 10) =>
        Assert.True(Until(() => GameManager.Instance.IsPlaying, maxSeconds), "song never started playing");

    public T Presenter<T>() where T : IPrenseter, new() => ViewService.GetOrCreate<T>();

    public void AddBot() => Do(() => new GameObject("Bot").AddComponent<AutoPlayer>());

    public void Dispose()
    {
        // A save still in flight would write into the folder about to be removed.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (DataController.PendingSaves > 0 && clock.ElapsedMilliseconds < 10000) Thread.Sleep(1);
        Host.Dispose();
        Log.Dispose();
        GameplayAnalytics.OnPlayStart = defaultStart;
        GameplayAnalytics.OnPlayClear = defaultClear;
        GameplayAnalytics.OnPlayFail = defaultFail;
        GameplayAds.OnShowInterstitial = defaultInterstitial;
        SettingData.Reset();
        SettingData.Loader = SettingDataAsset.Load;
        Dir.Dispose();
    }
}
