/*
 * Fills one reusable row, either with a song (SetMusic) or with a player's folder that cannot be
 * played (SetBroken). The row's state hangs on the songIndex field, which the refresh methods and
 * button handlers read. CheckUnlock picks which of the three buttons shows: select, unlock by
 * video, or the message about missing stars. A rewarded video leads from UnlockMusic to
 * UnlockAsync, which unlocks the song and then refreshes the row.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>One row of the song list.</summary>
public class PanelMusicSelect : MonoBehaviour
{
    public TextMeshProUGUI? textMusicTitle;
    public TextMeshProUGUI? textMusicLock;
    public TextMeshProUGUI? textMusicScore;
    public TextMeshProUGUI? textMusicArtist;
    public Button? buttonSelect;
    public Button? buttonStarUnlock;
    public Button? buttonAdUnlock;
    public GameObject? objLock;
    public GameObject? objUnlock;
    public Image? imageScoopCup;
    public Image[] imageStar = Array.Empty<Image>();
    public ReddotObject? reddotObject;
    /// <summary>The "my song" badge of the player's own songs.</summary>
    public GameObject? objPlayerSong;
    /// <summary>Why a player's song cannot be played; shown in place of its results.</summary>
    public TextMeshProUGUI? textReason;
    public int songIndex = -1;
    /// <summary>
    /// Name of the picture last set, so refilling the row with the same one skips the load.
    /// </summary>
    private string? loadedPicture;
    /// <summary>
    /// The song's Cond_Star as CheckUnlock last read it, kept for the message in ShowLockMessage.
    /// </summary>
    public int needStar;
    public MusicSelectPopupPresenter popupPresenter = null!;

    protected override void Awake()
    {
        buttonSelect?.onClick.AddListener(SelectMusic);
        buttonStarUnlock?.onClick.AddListener(ShowLockMessage);
        buttonAdUnlock?.onClick.AddListener(UnlockMusic);
    }

    public void SetMusic(int songIndex)
    {
        // GetData counts from 1 while song indexes count from 0, so index 0 reads row 1.
        var row = SoundManager.Instance.GetData(songIndex + 1);
        // A row keeps its song's picture; only a player's song row can change picture when the folder changes.
        LoadPicture(row.Sprite_MusicSelect);
        gameObject.SetActive(true);
        objPlayerSong?.SetActive(SoundManager.Instance.IsPlayerSong(songIndex));
        // The row may have shown a broken folder before, so its reason is taken away.
        textReason?.gameObject.SetActive(false);
        if (textMusicScore != null) textMusicScore.text = string.Format("{0}", DataController.Instance.GetScore(songIndex));
        // Must come before the three calls below: they take the song from this field, not from the
        // parameter.
        this.songIndex = songIndex;
        RefreshDot();
        CheckUnlock();
        CheckStar();
    }

    private void LoadPicture(string name)
    {
        if (imageScoopCup == null || loadedPicture == name) return;
        imageScoopCup.sprite = Resources.Load<Sprite>("Sprite/" + name);
        loadedPicture = name;
    }

    /// <summary>A player's song folder that cannot be played: its name, the badge and the reason, and no button.</summary>
    public void SetBroken(PlayerSong song, int listIndex)
    {
        gameObject.SetActive(true);
        // This index lies past the last song, so it must not be used to look one up; the three
        // buttons that would do so or act on it are hidden below.
        songIndex = listIndex;
        LoadPicture(song.Row.Sprite_MusicSelect);
        objPlayerSong?.SetActive(true);
        reddotObject?.gameObject.SetActive(false);
        buttonSelect?.gameObject.SetActive(false);
        buttonAdUnlock?.gameObject.SetActive(false);
        buttonStarUnlock?.gameObject.SetActive(false);
        objLock?.SetActive(true);
        objUnlock?.SetActive(false);
        if (textMusicTitle != null) textMusicTitle.text = song.Title;
        if (textReason != null)
        {
            textReason.gameObject.SetActive(true);
            textReason.text = string.Format(LocalizationManager.Instance.Local(song.ReasonKey), song.Line);
        }
    }

    private void RefreshDot()
    {
        if (reddotObject == null) return;
        if (SoundManager.Instance.IsPlayerSong(songIndex))
        {
            // A player's own song gets no dot, and returning here keeps its index out of the dot's
            // Init.
            reddotObject.gameObject.SetActive(false);
            return;
        }
        reddotObject.Init(ReddotType.MusicPanel, songIndex);
        reddotObject.SetOn();
    }

    public void CheckUnlock()
    {
        // Cond_Star holds either the CondAd marker or a star count. A locked song with CondAd
        // offers the video button; a locked one with 20 offers the stars button, whose message
        // names 20.
        var c = SoundManager.Instance.GetData(songIndex + 1).Cond_Star;
        var byAd = c == SongListData.CondAd;
        var unlocked = HomeRules.PanelUnlocked(songIndex);
        buttonSelect?.gameObject.SetActive(unlocked);
        buttonAdUnlock?.gameObject.SetActive(!unlocked && byAd);
        buttonStarUnlock?.gameObject.SetActive(!unlocked && !byAd);
        if (textMusicTitle != null)
            textMusicTitle.text = unlocked ? SoundManager.Instance.GetSongTitle(songIndex) : PanelHomeMusicSelect.LockedTitle;
        objLock?.SetActive(!unlocked);
        objUnlock?.SetActive(unlocked);
        if (textMusicLock != null) textMusicLock.text = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
        needStar = c;
    }

    public void CheckStar()
    {
        var k = DataController.Instance.GetStar(songIndex);
        // With k = 2 the first two images are enabled and the rest disabled, which also clears
        // stars left by the row's previous song.
        for (var i = 0; i < imageStar.Length; i++) imageStar[i].enabled = i < k;
    }

    public void SelectMusic() => popupPresenter.SelectMusic(songIndex);

    public void ShowLockMessage()
    {
        UIHomePresenter.ShowToast(string.Format(LocalizationManager.Instance.Local("Btn_notEnoughStar"), needStar));
    }

    public void UnlockMusic()
    {
        EventLogManager.Instance.SendEventAd("ad_click", "0", UIHomePresenter.RewardPlacement, "reward");
        // Copied because the reward arrives later, when the row may already hold another song; the
        // callback must unlock the one that was tapped.
        var index = songIndex;
        if (!AdService.Instance.ShowRewardVideo(UIHomePresenter.RewardPlacement, () => UnlockAsync(index).Forget()))
            UIHomePresenter.ShowNoAdToast();
    }

    /// <summary>The reward of the video: unlocks the song in place; the popup stays open.</summary>
    public async Task UnlockAsync(int index)
    {
        // Awaited first, so that CheckUnlock and RefreshDot below run after the unlock. They
        // refresh whichever song the row holds by then, while the toast names the unlocked one.
        await DataController.Instance.Unlock(index);
        UIHomePresenter.ShowToast(string.Format(LocalizationManager.Instance.Local("Toast_NewSong"), SoundManager.Instance.GetSongTitle(index)));
        CheckUnlock();
        RefreshDot();
    }

    public void Hide() => gameObject.SetActive(false);
}
