/*
 * Builds one panel per song on a sliding strip and keeps the centred song, its locks and its music
 * in step. OnLoad must run first: it stores the presenter the other methods use, wires the buttons
 * and creates the panels, which get their songs only when ShowMusic runs. Swipes, keys and the
 * song list end in ShowView, which records the index in the presenter and SoundManager, slides the
 * strip, then updates panels, locks and sound. OnClickedStart and OnViewRefresh carry requests
 * back to the presenter, which starts the game or calls ShowMusic and Refresh.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
using Object = Gumbop.Engine.Object;

namespace Gumbop;

/// <summary>The home screen: the song carousel, total stars, the centred song's locks and the menu buttons.</summary>
public class UIHomeView : View
{
    public const string SfxPlay = "sfx_common_play";

    public TextMeshProUGUI? textStar;
    public TextMeshProUGUI? textMusicIndex;
    public CanvasGroup? canvasGroup;
    public readonly List<PanelHomeMusicSelect> panelHomeMusicSelect = new();
    public Transform view = null!;
    public TextMeshProUGUI? textLockStar;
    public GameObject? objStarLock;
    /// <summary>The star lock's "collect stars" line, which a letter song's own line replaces.</summary>
    public GameObject? objStarLockHint;
    public GameObject? objAdLock;
    public HorizontalLayoutGroup? musicLayoutGroup;
    public ContentSizeFitter? musicContentSizeFitter;
    public Button? buttonStart;
    public Button? buttonAd;
    public Button? buttonMusicSelect;
    public Button? buttonStar;
    public Button? buttonLetter;
    public Button? buttonSetting;
    public Button? buttonStoryBook;
    public ReddotObject? reddotMusic;
    public ReddotObject? reddotStory;

    public event Action? OnClickedStart;
    public event Action? OnViewRefresh;

    public UIHomePresenter homePresenter = null!;
    public Vector3 prevViewPosition;
    public Vector3 clickedPosition;
    /// <summary>
    /// True from the start press until the cut scene has closed; it blocks a second start and,
    /// through AcceptsKeys, the keys.
    /// </summary>
    public bool isPlaying;

    public override void OnLoad(IPrenseter prenseter)
    {
        // Set before the listeners: turning homePresenter's methods into delegates needs the
        // object at once, and a null one would throw.
        homePresenter = (UIHomePresenter)prenseter;
        buttonStart?.onClick.AddListener(() => OnClickedGameStart().Forget());
        buttonAd?.onClick.AddListener(homePresenter.OnclickedUnlockMusic);
        buttonMusicSelect?.onClick.AddListener(() => ShowMusicSelect().Forget());
        buttonStar?.onClick.AddListener(homePresenter.OnClickedStarLock);
        buttonLetter?.onClick.AddListener(() => homePresenter.OnClickedLetter().Forget());
        buttonStoryBook?.onClick.AddListener(() => homePresenter.OnClickedStoryBook().Forget());
        buttonSetting?.onClick.AddListener(ShowSetting);
        AdService.Instance.ShowBanner();
        LoadMusic();
    }

    public int Star
    {
        set
        {
            if (textStar != null) textStar.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void LoadMusic()
    {
        var sound = SoundManager.Instance;
        var count = sound.SongCount;
        for (var i = 0; i < count; i++) AddPanel(i);
        builtPlayerSongs = sound.playerSongs.Version;
    }

    private int builtPlayerSongs = -1;

    private void AddPanel(int i)
    {
        // Data rows count from 1 while songs count from 0, so song 0 reads row 1.
        var row = SoundManager.Instance.GetData(i + 1);
        var template = Resources.Load<GameObject>("Prefab/" + row.Prefab_MusicSelect)
                       ?? throw new InvalidOperationException($"the panel template Prefab/{row.Prefab_MusicSelect} of song {i} is not registered");
        var panel = Object.Instantiate(template, view).GetComponent<PanelHomeMusicSelect>()
                    ?? throw new InvalidOperationException($"Prefab/{row.Prefab_MusicSelect} has no PanelHomeMusicSelect");
        panelHomeMusicSelect.Add(panel);
        // Fixed slot on the strip: song 0 at 568, song 1 at 1334, song 2 at 2100.
        panel.transform.localPosition = new Vector3(Carousel.PanelX(i), 0f, 0f);
    }

    /// <summary>Rebuilds the player's songs' panels after the songs folder changed; the built-in panels stay.</summary>
    public void SyncPlayerSongPanels()
    {
        var sound = SoundManager.Instance;
        if (builtPlayerSongs == sound.playerSongs.Version && panelHomeMusicSelect.Count == sound.SongCount) return;
        // Runs from the end so RemoveAt shifts nothing still to be visited. With 10 built-in songs
        // and 12 panels it removes 11, then 10, and the loop below adds from 10 on.
        for (var i = panelHomeMusicSelect.Count - 1; i >= sound.BuiltInSongCount; i--)
        {
            Object.Destroy(panelHomeMusicSelect[i].gameObject);
            panelHomeMusicSelect.RemoveAt(i);
        }
        for (var i = panelHomeMusicSelect.Count; i < sound.SongCount; i++) AddPanel(i);
        builtPlayerSongs = sound.playerSongs.Version;
    }

    public void ShowMusic()
    {
        SyncPlayerSongPanels();
        for (var i = 0; i < panelHomeMusicSelect.Count; i++) panelHomeMusicSelect[i].SetMusic(i);
    }

    public void Refresh()
    {
        reddotMusic?.SetOn();
        reddotStory?.SetOn();
    }

    public async Task ShowView(int index)
    {
        var count = panelHomeMusicSelect.Count;
        if (index < 0 || index >= count) return;
        // Both indexes are stored before the first await, so other code sees the new song while
        // the strip is still moving.
        homePresenter.ViewIndex = index;
        SoundManager.Instance.SongIndex = index;
        if (textMusicIndex != null) textMusicIndex.text = string.Format("{0} / {1}", index + 1, count);

        // Ends a snap still running, so two tweens do not pull the strip at once.
        view.DOKill();
        var panel = panelHomeMusicSelect[index];
        var width = panel.GetComponent<RectTransform>()?.rect.width ?? 0f;
        await view.DOLocalMoveX(Carousel.CentredStripX(width, panel.transform.localPosition.x), Carousel.SnapDuration).AsTask();

        // Show below changes the sibling order, which a live layout group would follow, moving the
        // panels off their fixed slots.
        if (musicLayoutGroup != null) musicLayoutGroup.enabled = false;
        if (musicContentSizeFitter != null) musicContentSizeFitter.enabled = false;
        await Tasks.NextFrame();

        // Visits each panel once, going round the ring from two before the centre. With 8 songs
        // and index 0, panels 6, 7, 0, 1 and 2 are shown and 3, 4 and 5 hidden; with one song only
        // d = -2 runs and wraps to panel 0.
        for (var d = -Carousel.VisibleSide; d <= count - 3; d++)
        {
            var p = panelHomeMusicSelect[Carousel.Wrap(index + d, count)];
            if (d <= Carousel.VisibleSide) p.Show();
            else p.Hide();
        }
        CheckUnlockMusic();
        PlaySound();
    }

    public void OnPointerDown(Vector3 position) => Carousel.Press(view, position, out prevViewPosition, out clickedPosition);

    public void DragView(Vector3 position) => Carousel.Drag(view, position, prevViewPosition, clickedPosition);

    public void CheckUnlockMusic()
    {
        var index = homePresenter.ViewIndex;
        var c = SoundManager.Instance.GetData(index + 1).Cond_Star;
        var unlocked = HomeRules.CentreUnlocked(index);
        // A locked letter song gets this lock as well as its letter button. A song needing 30
        // stars against a total of 20 shows this lock with 30 on it.
        objStarLock?.SetActive(!unlocked && c != SongListData.CondAd);
        objAdLock?.SetActive(!unlocked && c == SongListData.CondAd);
        buttonLetter?.gameObject.SetActive(!unlocked && c == SongListData.CondLetter);
        // Stars never open the letter's song: under its letter button only the letter's line shows.
        objStarLockHint?.SetActive(c != SongListData.CondLetter);
        if (textLockStar != null) textLockStar.text = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
        homePresenter.NeedStar = c;
    }

    public async Task OnClickedGameStart()
    {
        if (isPlaying) return;
        isPlaying = true;
        try
        {
            StopSound();
            SoundManager.Instance.PlaySFX(SfxPlay, 0f).Forget();
            await ViewService.Show<UICutScenePresenter>().WaitHide();
            // Raised before isPlaying clears: the presenter sets isStart in this call, so the keys
            // stay blocked without a gap.
            OnClickedStart?.Invoke();
        }
        finally
        {
            isPlaying = false;
        }
    }

    public async Task ShowMusicSelect()
    {
        await ViewService.Show<MusicSelectPopupPresenter>().WaitHide();
        // The presenter's Refresh rebinds the panels and turns them all on, so ShowView must
        // follow to hide the distant ones and centre the current song.
        OnViewRefresh?.Invoke();
        await ShowView(SoundManager.Instance.SongIndex);
    }

    public void ShowSetting() => ShowSettingAsync().Forget();

    // The letter opens from the settings and may unlock its song: home shows that once it is uncovered.
    private async Task ShowSettingAsync()
    {
        await ViewService.Show<SettingPopupPresenter>().WaitHide();
        // Home may have been left while the settings were open; its panels and locks are then not
        // touched.
        if (!homePresenter.IsShow) return;
        OnViewRefresh?.Invoke();
        CheckUnlockMusic();
    }

    public void PlaySound() => SoundManager.Instance.PlayShortMusic();

    public void StopSound() => SoundManager.Instance.StopBGM();

    /// <summary>Which action Enter takes on the centred song: what the front button under the finger would do.</summary>
    public Action? FrontAction()
    {
        if (objAdLock != null && objAdLock.activeSelf) return homePresenter.OnclickedUnlockMusic;
        // Tested before the star lock, because a locked letter song has both active and stars
        // cannot open it.
        if (buttonLetter != null && buttonLetter.gameObject.activeSelf) return () => homePresenter.OnClickedLetter().Forget();
        if (objStarLock != null && objStarLock.activeSelf) return homePresenter.OnClickedStarLock;
        return () => OnClickedGameStart().Forget();
    }

    protected override void Update()
    {
        if (!homePresenter.AcceptsKeys) return;
        int page = MenuKeys.Page();
        if (page != 0) homePresenter.Step(page);
        else if (MenuKeys.FreePress()) FrontAction()?.Invoke();
    }
}
