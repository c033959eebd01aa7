using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>The song list: every song with its picture, best results and lock state.</summary>
public class MusicSelectPopupPresenter : IPrenseter
{
    public MusicSelectPopupView musicSelectPopupView = null!;

    public override void Initialize()
    {
        musicSelectPopupView = ViewManager.CreateUI<MusicSelectPopupView>();
        musicSelectPopupView.OnLoad(this);
        View = musicSelectPopupView;
    }

    public override void Show()
    {
        // Songs the player added or removed since the last look appear or go now.
        SoundManager.Instance.RescanPlayerSongs();
        base.Show();
        musicSelectPopupView.Star = DataController.Instance.SumStar;
        musicSelectPopupView.LoadData();
    }

    public void SelectMusic(int songIndex)
    {
        SoundManager.Instance.SongIndex = songIndex;
        Hide();
    }
}
