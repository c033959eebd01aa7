using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// Runs one song from play to clear, failure or give-up: score, stars, continues, the player
/// settings gameplay reads, every transition, and the back key.
/// </summary>
public class GameManager : MonoSingleton<GameManager>
{
    public const string KeyLatency = "Latency";
    public const string KeyTouchSensitivity = "TouchSensitivity";
    public const int CountInMs = 3000;
    public const int FailDelayMs = 1500;

    public PlayerCharacter Player { get; set; } = null!;
    public int StarCount { get; set; }
    public int Score { get; set; }
    public int MaxScore { get; set; }
    public int ScorePercent => MaxScore == 0 ? 0 : (int)((long)Score * 100 / MaxScore);
    public int RestartCount { get; set; }
    public bool IsPlaying { get; set; }
    /// <summary>True from a start until the song plays or fails to load; screens must not open popups meanwhile.</summary>
    public bool IsStarting { get; private set; }

    public Action<int>? EventUpdateStar;
    public Action<int>? EventUpdateScore;

    /// <summary>Raised once when a song's clear has finished (result screen hidden, home shown).</summary>
    public event Action<int>? SongFinished;
    /// <summary>Raised when the fail screen of a song is shown.</summary>
    public event Action<int>? SongFailed;
    /// <summary>Raised when a song could not start (bad content); the player stays where they were.</summary>
    public event Action<int, Exception>? SongFailedToStart;

    public float Latency
    {
        get => PlayerPrefs.GetFloat(KeyLatency, 0f);
        set => PlayerPrefs.SetFloat(KeyLatency, value);
    }

    public float TouchSensitivity
    {
        get => PlayerPrefs.GetFloat(KeyTouchSensitivity, 1f);
        set => PlayerPrefs.SetFloat(KeyTouchSensitivity, value);
    }

    private CancellationTokenSource destroyed = new();

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        Application.targetFrameRate = 60;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        destroyed.Cancel();
        base.OnDestroy();
    }

    public override void Init()
    {
        base.Init();
        ViewService.Initialize();
        KeyNoteManager.Instance.Init();
        Input.multiTouchEnabled = false;
        SessionScreens.ShowLoading();
    }

    protected override void Update()
    {
        // While a full-screen ad is up the back key is the ad's, not the popup's underneath.
        if (Input.GetKeyDown(KeyCode.Escape) && !AdService.IsShowingFullscreenAd)
        {
            if (IsPlaying) GamePause().Forget();
            else ViewService.HideRecentPopup();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && IsPlaying) GamePause().Forget();
    }

    public async Task GameStart()
    {
        IsStarting = true;
        try
        {
            await StartSong();
        }
        finally
        {
            IsStarting = false;
        }
    }

    private async Task StartSong()
    {
        RestartCount = 0;
        SetStar(0);
        Score = 0;
        var km = KeyNoteManager.Instance;
        int song = SoundManager.Instance.SongIndex;
        try
        {
            await km.LoadSongData();
        }
        catch (Exception e)
        {
            // Bad content: say which, tidy the half-made pools, stay on the previous screen.
            Debug.LogError($"GameManager: song {song} cannot start: {e.Message}");
            await ClearObject();
            // A restart has already hidden the game screen: go back home rather than to nothing.
            if (!SessionScreens.IsHomeShown()) SessionScreens.ShowHome();
            // Tell the player, or the play button looks as if it did nothing.
            SessionScreens.ShowMessage(LocalizationManager.Instance.Local(SongUnavailableKey));
            SongFailedToStart?.Invoke(song, e);
            return;
        }
        SessionScreens.HideHome();
        ViewService.Show<GameScenePresenter>();
        Player.GameStart();
        int playCount = await DataController.Instance.PlayGame(song);
        GameplayAnalytics.PlayStart(song, playCount);
        await DataController.Instance.WatchReddot(song + 1000);
        // The clock starts with the scheduling, after the saves, so their duration cannot put
        // the music behind the notes.
        km.SaveStartTime();
        km.GameStart();
        int session = ++songSession;
        await Tasks.Delay(CountInMs);
        // A song left during the count-in must not start its music over whatever came next.
        if (session != songSession || !km.IsGameStart) return;
        km.AudioStart();
        IsPlaying = true;
    }

    /// <summary>The message shown when a song cannot start (no notes, or missing content).</summary>
    public const string SongUnavailableKey = "Story_ComingSoon";

    // Counts song starts and ends, so a count-in that outlives its song knows it.
    private int songSession;

    public Task GamePause()
    {
        if (!IsPlaying) return Task.CompletedTask;
        RestartCount -= 1;
        ViewService.Show<UIPausePopupPresenter>();
        Player.GamePause();
        KeyNoteManager.Instance.GamePause();
        IsPlaying = false;
        return Task.CompletedTask;
    }

    public Task GamePauseResume()
    {
        // The resume rewinds the music: the frozen notes go back up now, where they will fall from.
        KeyNoteManager.Instance.RewindFallingNotes();
        ViewService.Show<SwipeToPlayPopupPresenter>();
        Player.GameResume();
        return Task.CompletedTask;
    }

    public Task GameResume()
    {
        RestartCount += 1;
        IsPlaying = true;
        KeyNoteManager.Instance.GameResume();
        return Task.CompletedTask;
    }

    public async Task GameBackMove()
    {
        SoundManager.Instance.PlaySFX("ingame_rewind", 0).Forget();
        await KeyNoteManager.Instance.GameBackMove();
        ViewService.Show<SwipeToPlayPopupPresenter>();
        Player.GameResume();
    }

    public async Task GameRestart()
    {
        await EndSong();
        GameStart().Forget();
    }

    public async Task GameOver()
    {
        int song = SoundManager.Instance.SongIndex;
        await DataController.Instance.ClearStage(song, StarCount, Score, ScorePercent);
        GameplayAnalytics.PlayFail(song);
        EndSong().Forget();
        SessionScreens.ShowHome();
    }

    /// <summary>Leaves the song: its screen hidden, input and notes stopped, the catcher and pools cleared.</summary>
    private Task EndSong()
    {
        songSession++;
        ViewService.Hide<GameScenePresenter>();
        IsPlaying = false;
        Player.GameExit();
        KeyNoteManager.Instance.GameOver();
        Player.Clear();
        return ClearObject();
    }

    public async Task GameFail()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        Player.GamePause();
        KeyNoteManager.Instance.GamePause();
        try { await Tasks.Delay(FailDelayMs, DelayType.GameTime, destroyed.Token); }
        catch (OperationCanceledException) { return; }
        ViewService.Show<UIFailPresenter>();
        SongFailed?.Invoke(SoundManager.Instance.SongIndex);
    }

    public async Task GameClear()
    {
        IsPlaying = false;
        float t0 = Time.time;
        int song = SoundManager.Instance.SongIndex;
        var data = DataController.Instance;
        await data.ClearStage(song, StarCount, Score, ScorePercent);
        GameplayAnalytics.PlayClear(song, Score, data.SumStar);
        float elapsed = Time.time - t0;
        if (elapsed < 2f) await Tasks.Delay(2000 - (int)MathF.Floor(elapsed * 1000));
        Player.GameExit();
        KeyNoteManager.Instance.GameOver();
        await Tasks.Delay(500);
        ViewService.Hide<GameScenePresenter>();
        Player.Clear();
        var complete = ViewService.Show<UICompletePresenter>();
        await ClearObject();
        await complete.WaitHide();
        SessionScreens.ShowHome();
        if (data.WinCount >= 0)
        {
            data.WinCount += 1;
            data.SaveData().Forget();
        }
        SongFinished?.Invoke(song);
    }

    public void AddScore(int level)
    {
        Score += NoteRules.Points(level);
        EventUpdateScore?.Invoke(Score);
    }

    public void SetStar(int value)
    {
        StarCount = value;
        EventUpdateStar?.Invoke(value);
    }

    public Task ClearObject()
    {
        var pools = ObjectPoolManager.Instance;
        foreach (var key in KeyNoteManager.Instance.KeyNoteKeys) pools.DestoryPool(key);
        pools.DestoryPool(KeyNoteManager.KeyNoteKey);
        return Task.CompletedTask;
    }
}
