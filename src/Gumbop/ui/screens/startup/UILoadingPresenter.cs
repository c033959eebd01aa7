using Gumbop.Engine;
using Gumbop.Engine.UI;
using Gumbop.Platform.GameServices;

namespace Gumbop;

/// <summary>
/// The loading screen: runs the start-up jobs in their fixed order next to a timed bar and hands
/// over to the home screen when every job is done and the bar has filled.
/// </summary>
public class UILoadingPresenter : IPrenseter
{
    /// <summary>Bar speed per second: it fills in about 1.43 s however fast the jobs are.</summary>
    public const float GaugeSpeed = 0.7f;
    public const string ServicesEnvironment = "production";
    /// <summary>Exit code of a run whose start-up failed (the error screen's quit, or at once when headless).</summary>
    public const int StartupFailedExitCode = 70;

    public UILoadingView loadingView = null!;
    public readonly List<Task> loadingTasks = new();

    /// <summary>The screen that replaced the loading screen when start-up failed; null otherwise.</summary>
    public UIStartupErrorView? errorView;
    private bool failed;

    /// <summary>Real time since start when the home screen was asked for; for the start-up figures.</summary>
    public static double HomeShownAt { get; private set; } = -1;

    public override void Initialize()
    {
        loadingView = ViewManager.CreateUI<UILoadingView>();
    }

    public override void Show()
    {
        base.Show();
        loadingView.Show();
        LoadData().Forget();
        // No title tune over the error screen.
        if (!failed) SoundManager.Instance.PlayBGM("bgm_title").Forget();
    }

    public override void Hide()
    {
        base.Hide();
        loadingView.Hide();
        ViewService.Show<UIHomePresenter>();
        // The home screen takes input from here on.
        HomeShownAt = Time.realtimeSinceStartup;
        var ms = StartupTimeline.Mark("home interactive");
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Start-up: home screen interactive {0:0.000} s after process start", ms / 1000));
    }

    public async Task LoadData()
    {
        loadingTasks.Clear();
        failed = false;
        loadingTasks.Add(StartLoading());
        try
        {
            TableLoader.Load();
            DataController.Instance.CreateStorage();
            ReddotManager.Instance.Init();
            // Analytics and online services are not needed to play: a failure of theirs is logged and
            // the game goes on. The progress load is awaited as it is, so a save that cannot be read
            // never lets a fresh record reach the screens (and be written over the player's file).
            loadingTasks.Add(Optional("analytics set-up", EventLogManager.Instance.InitSetting()));
            loadingTasks.Add(DataController.Instance.LoadData());
            loadingTasks.Add(Optional("online services", InitializeServices()));
            AdService.Instance.LoadAd();
            PrebuildPopupViews().Forget();
            await Task.WhenAll(loadingTasks);
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        Hide();
    }

    /// <summary>
    /// Start-up cannot finish: the loading bar would otherwise sit full for ever. Shows what broke
    /// (for a table: file, line, column and header), logs it, and in a headless run quits at once
    /// with a failing exit code, since nobody is there to read the screen.
    /// </summary>
    private void Fail(Exception e)
    {
        failed = true;
        Debug.LogError($"Start-up failed, the game cannot go on: {e}");
        if (Application.HasArgument("--headless")) Application.Quit(StartupFailedExitCode);
        // Hidden in the frame the tables failed, so its labels never look up texts that are not there.
        loadingView.Hide();
        SoundManager.Instance.StopBGM();
        errorView = ViewManager.CreateUI<UIStartupErrorView>();
        errorView.exitCode = StartupFailedExitCode;
        errorView.Message = Describe(e);
        errorView.Show();
    }

    private static string Describe(Exception e)
    {
        var logs = Path.Combine(Application.persistentDataPath, "logs");
        return e is TableFormatException
            ? $"A data table of the game is broken:\n\n{e.Message}\n\nReinstalling the game should mend it. The details are in the log ({logs})."
            : $"Start-up stopped with an error:\n\n{e.Message}\n\nThe details are in the log ({logs}).";
    }

    /// <summary>
    /// Builds the home screen's and the popups' views while the bar runs, one a frame, so that
    /// home appears as soon as the bar is full and no first opening stalls a frame. Only the views:
    /// each presenter still wires its view when first shown.
    /// </summary>
    private static async Task PrebuildPopupViews()
    {
        await Tasks.NextFrame();
        ViewManager.CreateUI<UIHomeView>();
        await Tasks.NextFrame();
        ViewManager.CreateUI<ToastMessageView>();
        await Tasks.NextFrame();
        var list = ViewManager.CreateUI<MusicSelectPopupView>();
        await Tasks.NextFrame();
        list.EnsureRows(SoundManager.Instance.SongCount);
        await Tasks.NextFrame();
        ViewManager.CreateUI<SettingPopupView>();
        await Tasks.NextFrame();
        ViewManager.CreateUI<UIStoryView>();
        await Tasks.NextFrame();
        ViewManager.CreateUI<UIDevLetterPopupView>();
        await Tasks.NextFrame();
        ViewManager.CreateUI<ReviewRequestPopupView>();
    }

    public async Task StartLoading()
    {
        var progress = 0f;
        while (progress < 1f && !failed)
        {
            loadingView.Loading = progress;
            progress += Time.deltaTime * GaugeSpeed;
            await Tasks.NextFrame();
        }
    }

    private static async Task Optional(string job, Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Debug.LogError($"Start-up: the {job} failed, going on without it: {e}");
        }
    }

    private static Task InitializeServices() =>
        GameServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName(ServicesEnvironment));
}
