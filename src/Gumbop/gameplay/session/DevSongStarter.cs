using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Developer shortcuts of the main scene: <c>--song N</c> starts song N (0-based) as soon as the
/// loading screen has finished, <c>--autoplay</c> adds the bot (<c>--autoplay keys</c> or
/// <c>--autoplay pad</c>: the bot plays with the arrow keys or a gamepad's stick), and in <c>--headless</c> runs the
/// result of the song is printed as one line and the process ends.
/// </summary>
public class DevSongStarter : MonoBehaviour
{
    public int song = -1;
    public bool autoplay;
    public AutoPlayMode autoplayMode;
    public bool quitWhenDone;

    private bool started;
    private bool reported;

    /// <summary>Reads the flags; adds the starter to the scene only when one is given.</summary>
    public static DevSongStarter? FromCommandLine()
    {
        int song = Flags.Int("--song", -1);
        bool autoplay = Application.HasArgument("--autoplay");
        if (song < 0 && !autoplay) return null;
        var go = new GameObject("DevSongStarter");
        var s = go.AddComponent<DevSongStarter>();
        s.song = song;
        s.autoplay = autoplay;
        s.autoplayMode = Application.GetArgument("--autoplay")?.ToLowerInvariant() switch
        {
            "keys" => AutoPlayMode.Keys,
            "pad" => AutoPlayMode.Pad,
            _ => AutoPlayMode.Pointer,
        };
        s.quitWhenDone = Application.HasArgument("--headless") && song >= 0;
        return s;
    }

    protected override void Start()
    {
        if (autoplay) gameObject.AddComponent<AutoPlayer>().mode = autoplayMode;
        var gm = GameManager.Instance;
        gm.SongFinished += OnFinished;
        gm.SongFailed += OnFailed;
        gm.SongFailedToStart += OnFailedToStart;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        gm.SongFinished -= OnFinished;
        gm.SongFailed -= OnFailed;
        gm.SongFailedToStart -= OnFailedToStart;
    }

    protected override void Update()
    {
        if (started || song < 0) return;
        // Start once the loading screen has handed over to home.
        if (!SessionScreens.IsHomeShown()) return;
        started = true;
        var sound = SoundManager.Instance;
        if (song >= sound.SongCount)
        {
            Debug.LogError($"--song {song}: there are only {sound.SongCount} songs");
            if (quitWhenDone) Application.Quit(2);
            return;
        }
        sound.SongIndex = song;
        sound.StopBGM();
        GameManager.Instance.GameStart().Forget();
    }

    private void OnFinished(int index) => Report("clear", index);

    private void OnFailed(int index)
    {
        // With the bot, or with nobody at the keys in a headless run, a failure is final.
        if (autoplay) Report("fail", index);
        else if (quitWhenDone) ReportAfterFailScreen(index).Forget();
    }

    // Nobody will press a button, but the fail screen (and the interstitial it may show) still
    // runs its course before the process ends, so a headless run sees everything a player would.
    private async Task ReportAfterFailScreen(int index)
    {
        await Tasks.Delay(FailScreenSettleMs, DelayType.UnscaledTime, this.GetCancellationTokenOnDestroy());
        Report("fail", index);
    }

    private const int FailScreenSettleMs = 6000;

    private void OnFailedToStart(int index, Exception e)
    {
        if (quitWhenDone) Application.Quit(1);
    }

    private void Report(string result, int index)
    {
        if (reported) return;
        reported = true;
        var gm = GameManager.Instance;
        string line = $"result: {result} song={index} score={gm.Score} percent={gm.ScorePercent} stars={gm.StarCount}";
        Console.Out.WriteLine(line);
        if (Application.HasArgument("--stats"))
        {
            var km = KeyNoteManager.Instance;
            Console.Out.WriteLine(km.ClockError.Report() + string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "; falling notes drawn {0:F1} ms of fall above their bodies", km.DrawLag * 1000));
        }
        Console.Out.Flush();
        if (quitWhenDone) Application.Quit(0);
    }
}
