using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// The home screen's logic: swipes, the centred song, unlocks by stars, ads and the letter, the
/// review request, and the hand-over to a song.
/// </summary>
public class UIHomePresenter : IPrenseter
{
    public const string SfxScroll = "lobby_scroll";
    public const string RewardPlacement = "UnlockMusic";
    public const string ToastNoAd = "Toast_NoAd";
    /// <summary>Wins after which the game asks once for a store review.</summary>
    public const int ReviewAfterWins = 3;
    /// <summary>How long home must sit idle before the review request may open.</summary>
    public const float ReviewIdleSeconds = 1f;

    public UIHomeView homeView = null!;
    public int ViewIndex;
    public int NeedStar;
    public bool isStart;
    public Vector3 downPosition;
    private bool inputAdded;
    private int visit;

    /// <summary>True while the screen takes keys: shown, listening to the pointer and under no open popup.</summary>
    public bool AcceptsKeys
    {
        get
        {
            if (!IsShow || !inputAdded || isStart || homeView.isPlaying) return false;
            foreach (var p in ViewService.presenters)
            {
                if (p.IsShow) return false;
            }
            return true;
        }
    }

    public override void Initialize()
    {
        homeView = ViewManager.CreateUI<UIHomeView>();
        homeView.OnLoad(this);
        homeView.OnClickedStart += OnClickedStart;
        homeView.OnViewRefresh += Refresh;
    }

    public override void Show() => ShowAsync().Forget();

    private async Task ShowAsync()
    {
        IsShow = true;
        int thisVisit = ++visit;
        homeView.Show();
        Refresh();
        isStart = false;
        AddInput();
        await CheckUnlockMusic();
        AsyncShow().Forget();
        ReviewWhenIdle(thisVisit).Forget();
    }

    /// <summary>
    /// Home is on screen with nothing over it and no song on its way. A song can be started in the
    /// very frame home appears (the developer shortcut does), so the request also waits for
    /// <see cref="ReviewIdleSeconds"/> of this.
    /// </summary>
    public bool IsIdle
    {
        get
        {
            var gm = GameManager.Instance;
            return AcceptsKeys && !gm.IsStarting && !gm.IsPlaying && !KeyNoteManager.Instance.IsGameStart;
        }
    }

    private async Task ReviewWhenIdle(int thisVisit)
    {
        // Due or not is decided at the end: a clear counts its win just after home shows.
        float idle = 0f;
        while (idle < ReviewIdleSeconds)
        {
            await Tasks.NextFrame();
            // Left home (or came back in a new visit that waits on its own): ask another time.
            if (visit != thisVisit || !IsShow) return;
            idle = IsIdle ? idle + Time.unscaledDeltaTime : 0f;
        }
        await CheckReview();
    }

    private static bool ReviewDue => DataController.Instance.WinCount >= ReviewAfterWins;

    public override void Hide()
    {
        IsShow = false;
        homeView.Hide();
        RemoveInput();
        // The review request belongs to home: it must not stay over the song that replaces it.
        if (ViewService.CachedPresenter.TryGetValue(typeof(ReviewRequestPopupPresenter), out var review) && review.IsShow) review.Hide();
    }

    public void AddInput()
    {
        if (inputAdded) return;
        inputAdded = true;
        var input = InputSystem.Instance;
        input.EventDown += OnPointerDown;
        input.EventUp += OnPointerUp;
        input.EventDrag += OnDrag;
    }

    public void RemoveInput()
    {
        if (!inputAdded) return;
        inputAdded = false;
        var input = InputSystem.Instance;
        input.EventDown -= OnPointerDown;
        input.EventUp -= OnPointerUp;
        input.EventDrag -= OnDrag;
    }

    public void Refresh()
    {
        homeView.Star = DataController.Instance.SumStar;
        homeView.ShowMusic();
        homeView.Refresh();
    }

    /// <summary>Centres song <paramref name="viewIndex"/> (clamped). The name is historical: it has nothing to do with the story book.</summary>
    public void ShowStory(int viewIndex)
    {
        viewIndex = Carousel.Clamp(viewIndex, SoundManager.Instance.SongCount);
        ViewIndex = viewIndex;
        homeView.ShowView(viewIndex).Forget();
    }

    public void OnPointerDown(Vector3 position)
    {
        downPosition = position;
        homeView.OnPointerDown(position);
    }

    public void OnDrag(Vector3 position)
    {
        homeView.DragView(position);
    }

    public void OnPointerUp(Vector3 position)
    {
        var step = Carousel.SwipeStep(downPosition.x, position.x);
        if (step == 0)
        {
            ShowStory(ViewIndex);
            return;
        }
        Step(step);
    }

    /// <summary>One song to the side, as a swipe does (also bound to the arrow keys).</summary>
    public void Step(int step)
    {
        var target = ViewIndex + step;
        ViewIndex = target;
        ShowStory(target);
        SoundManager.Instance.PlaySFX(SfxScroll, 0f).Forget();
    }

    public void OnClickedStart()
    {
        if (isStart) return;
        isStart = true;
        GameManager.Instance.GameStart().Forget();
        homeView.Hide();
    }

    public async Task CheckUnlockMusic()
    {
        var index = HomeRules.NextStarUnlock();
        if (index < 0) return;
        await AsyncUnlockMusic(index);
    }

    public async Task AsyncUnlockMusic(int songIndex)
    {
        await DataController.Instance.Unlock(songIndex);
        var toast = ShowToast(string.Format(LocalizationManager.Instance.Local("Toast_NewSong"), SoundManager.Instance.GetSongTitle(songIndex)));
        ShowStory(SoundManager.Instance.SongIndex);
        await toast.WaitHide();
    }

    public async Task AsyncUnlockMusic()
    {
        var index = SoundManager.Instance.SongIndex;
        await DataController.Instance.Unlock(index);
        ShowToast(string.Format(LocalizationManager.Instance.Local("Toast_NewSong"), SoundManager.Instance.GetSongTitle(index)));
        ShowStory(index);
        Refresh();
    }

    /// <summary>Opens the review request when it is due, and only over an idle home screen.</summary>
    public Task CheckReview()
    {
        var data = DataController.Instance;
        if (ReviewDue && IsIdle)
        {
            data.WinCount = 0;
            data.SaveData().Forget();
            ViewService.Show<ReviewRequestPopupPresenter>();
        }
        return Task.CompletedTask;
    }

    public async Task AsyncShow()
    {
        await Tasks.NextFrame();
        ShowStory(SoundManager.Instance.SongIndex);
    }

    public void OnclickedUnlockMusic()
    {
        EventLogManager.Instance.SendEventAd("ad_click", "0", RewardPlacement, "reward");
        if (!AdService.Instance.ShowRewardVideo(RewardPlacement, () => AsyncUnlockMusic().Forget())) ShowNoAdToast();
    }

    /// <summary>No video to watch: say so, or the button seems dead. It stays for a later try.</summary>
    public static void ShowNoAdToast() => ShowToast(LocalizationManager.Instance.Local(ToastNoAd));

    public void OnClickedStarLock()
    {
        ShowToast(string.Format(LocalizationManager.Instance.Local("Btn_notEnoughStar"), NeedStar));
    }

    public async Task OnClickedStoryBook()
    {
        SetAlpha(0f);
        RemoveInput();
        try
        {
            await ViewService.Show<UIStoryPresenter>().WaitHide();
        }
        finally
        {
            Refresh();
            AddInput();
            SetAlpha(1f);
        }
    }

    public async Task OnClickedLetter()
    {
        await ViewService.Show<UIDevLetterPopupPresenter>().WaitHide();
        ShowStory(SoundManager.Instance.SongIndex);
    }

    private void SetAlpha(float alpha)
    {
        if (homeView.canvasGroup != null) homeView.canvasGroup.alpha = alpha;
    }

    public static ToastMessagePresenter ShowToast(string text)
    {
        var toast = ViewService.Show<ToastMessagePresenter>();
        toast.Message(text);
        return toast;
    }
}
