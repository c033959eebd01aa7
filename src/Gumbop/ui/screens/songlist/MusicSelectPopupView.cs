using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public class MusicSelectPopupView : PopupView
{
    public readonly List<PanelMusicSelect> panelMusics = new();
    public TextMeshProUGUI? textStar;
    public Transform ParentMusicPanel = null!;
    public MusicSelectPopupPresenter musicSelectPopupPresenter = null!;

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        musicSelectPopupPresenter = (MusicSelectPopupPresenter)prenseter;
    }

    public int Star
    {
        set
        {
            if (textStar != null) textStar.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void LoadData()
    {
        var n = SoundManager.Instance.SongCount;
        for (var i = 0; i < n; i++)
        {
            if (panelMusics.Count <= i)
            {
                // Even rows copy row 0, odd rows row 1, so the list keeps its alternating look.
                var clone = Gumbop.Engine.Object.Instantiate(panelMusics[i % 2].gameObject, ParentMusicPanel);
                panelMusics.Add(clone.GetComponent<PanelMusicSelect>()!);
            }
            panelMusics[i].popupPresenter = musicSelectPopupPresenter;
            panelMusics[i].SetMusic(i);
        }
        for (var i = n; i < panelMusics.Count; i++) panelMusics[i].Hide();
    }
}
