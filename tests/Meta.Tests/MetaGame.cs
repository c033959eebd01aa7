using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>
/// The whole game on the headless host over a fresh data folder: main scene loaded and the real
/// start-up run until the home screen shows. File writes take wall-clock time, so frames wait for
/// saves in flight and start-up is awaited by the clock.
/// </summary>
public sealed class MetaGame : IDisposable
{
    public readonly MetaHost Meta;
    public readonly LogCapture Log;
    public HeadlessHost Host => Meta.Host;

    /// <param name="prefs">Preferences stored before the game starts (as a previous run would have left them).</param>
    public MetaGame(Action? beforeStart = null, string? dataDir = null, bool toHome = true)
    {
        Log = Debug.Capture();
        Meta = new MetaHost(GameEntry.Register, dataDir);
        Do(() => Resources.ContentRoot = Path.Combine(MetaHost.RepoRoot, "content"));
        if (beforeStart != null) Do(beforeStart);
        Host.LoadScene(GameEntry.MainScene);
        Do(() =>
        {
            SfxLog.Names.Clear();
            var watcher = new GameObject("SfxWatcher");
            Gumbop.Engine.Object.DontDestroyOnLoad(watcher);
            watcher.AddComponent<SfxWatcher>();
        });
        if (toHome) WaitForHome();
    }

    public void WaitForHome()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Get(() => SessionScreens.IsHomeShown()) && clock.Elapsed < TimeSpan.FromSeconds(60)) Frame();
        Assert.True(Get(() => SessionScreens.IsHomeShown()), "start-up never reached the home screen");
        // Let the first centring (next frame + 0.3 s tween + a frame) finish.
        Seconds(0.5);
    }

    public void Do(Action a) => Host.Invoke(a);
    public T Get<T>(Func<T> f) => Meta.Get(f);

    public void Frame()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (DataController.PendingSaves > 0 && sw.ElapsedMilliseconds < 20000) Thread.Sleep(1);
        Host.Step();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Seconds(double s) => Frames(Host.FramesFor(s));

    public bool Until(Func<bool> condition, double maxSeconds)
    {
        var frames = Host.FramesFor(maxSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (Get(condition)) return true;
            Frame();
        }
        return Get(condition);
    }

    public UIHomePresenter Home => ViewService.GetOrCreate<UIHomePresenter>();
    public UIHomeView HomeView => Home.homeView;
    public T Presenter<T>() where T : IPrenseter, new() => ViewService.GetOrCreate<T>();

    /// <summary>Best results for songs, as clearing them would have stored (stars per song index).</summary>
    public void GiveStars(params (int song, int stars)[] results)
    {
        foreach (var (song, stars) in results)
            Host.Run(() => DataController.Instance.ClearStage(song, stars, 100 * stars, 30 * stars));
    }

    /// <summary>Hides the home screen and shows it again, as returning from a song does.</summary>
    public void Revisit()
    {
        Do(() =>
        {
            ViewService.Hide<UIHomePresenter>();
            ViewService.Show<UIHomePresenter>();
        });
        Seconds(0.6);
    }

    /// <summary>Names of the effect clips the sound manager has started since <see cref="ClearSfx"/>.</summary>
    public List<string> Sfx => Get(() => SfxLog.Names.ToList());

    public void ClearSfx() => Do(() => SfxLog.Names.Clear());

    /// <summary>Texts of every active advanced label under <paramref name="root"/>.</summary>
    public static List<string> Texts(GameObject root) =>
        root.GetComponentsInChildren<TextMeshProUGUI>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToList();

    public void Dispose()
    {
        Meta.Dispose();
        Log.Dispose();
    }
}

/// <summary>Records the names of sound effects as they start (the sound manager's players are polled each frame).</summary>
public static class SfxLog
{
    public static readonly List<string> Names = new();
}

public class SfxWatcher : MonoBehaviour
{
    private AudioClip?[] clips = Array.Empty<AudioClip?>();
    private float[] times = Array.Empty<float>();

    protected override void LateUpdate()
    {
        var sources = SoundManager.Instance.audioSourceSFX;
        if (clips.Length != sources.Length)
        {
            clips = new AudioClip?[sources.Length];
            times = new float[sources.Length];
        }
        for (var i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s.isPlaying && s.clip != null && (s.clip != clips[i] || s.time < times[i]))
                SfxLog.Names.Add(s.clip.name);
            clips[i] = s.isPlaying ? s.clip : null;
            times[i] = s.time;
        }
    }
}
