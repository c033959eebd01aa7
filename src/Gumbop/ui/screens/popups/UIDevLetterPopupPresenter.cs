using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// The developers' letter. Its video-channel button unlocks the letter song (if the list has one),
/// counts the click and opens the channel page.
/// </summary>
public class UIDevLetterPopupPresenter : IPrenseter
{
    public const string ClickPrefKey = "YoutubeClick";

    public UIDevLetterPopupView letterPopupView = null!;
    public Action? OnHideEvent;

    /// <summary>Uses of the video-channel button plus one.</summary>
    public int clickCount
    {
        get => PlayerPrefs.GetInt(ClickPrefKey, 1);
        set => PlayerPrefs.SetInt(ClickPrefKey, value);
    }

    public override void Initialize()
    {
        letterPopupView = ViewManager.CreateUI<UIDevLetterPopupView>();
        View = letterPopupView;
        letterPopupView.OnLoad(this);
    }

    public override void Show()
    {
        base.Show();
        letterPopupView.RefreshLayout().Forget();
        var sound = SoundManager.Instance;
        if (sound.ClipLetterBGM != null) sound.PlayBGM(sound.ClipLetterBGM).Forget();
    }

    public override void Hide()
    {
        base.Hide();
        var hideEvent = OnHideEvent;
        OnHideEvent = null;
        hideEvent?.Invoke();
        SoundManager.Instance.PlayShortMusic();
    }

    public async Task OnClickedYoutube()
    {
        var index = SoundManager.Instance.GetLetterSongIndex();
        // Without a letter song the button only counts the click and opens the page.
        if (index >= 0)
        {
            if (!DataController.Instance.IsUnlock(index)) OnHideEvent += ShowUnlockToast;
            await DataController.Instance.Unlock(index);
        }
        var count = clickCount;
        clickCount = count + 1;
        EventLogManager.Instance.SendEventClickYoutube(count);
        GameLinks.Open(GameLinks.Current.VideoChannel);
    }

    public void ShowUnlockToast()
    {
        var index = SoundManager.Instance.GetLetterSongIndex();
        if (index < 0) return;
        UIHomePresenter.ShowToast(string.Format(LocalizationManager.Instance.Local("Toast_NewSong"), SoundManager.Instance.GetSongTitle(index)));
    }
}

public class UIDevLetterPopupView : PopupView
{
    public Button? buttonYoutube;
    public VerticalLayoutGroup? verticalLayoutGroup;

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        var presenter = (UIDevLetterPopupPresenter)prenseter;
        buttonYoutube?.onClick.AddListener(() => presenter.OnClickedYoutube().Forget());
    }

    /// <summary>Rebuilds the letter's layout once its text is in place.</summary>
    public async Task RefreshLayout()
    {
        if (verticalLayoutGroup == null) return;
        verticalLayoutGroup.enabled = false;
        await Tasks.NextFrame();
        verticalLayoutGroup.enabled = true;
    }
}
