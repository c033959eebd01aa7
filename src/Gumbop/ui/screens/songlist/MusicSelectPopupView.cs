/*
 * Keeps a list of song rows that grows as needed and is reused each time the popup opens. The
 * presenter calls OnLoad once, then sets Star and calls LoadData on every show. LoadData fills the
 * rows in index order and hides those left over.
 */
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

    /// <summary>Rows for <paramref name="n"/> songs: even rows copy row 0, odd rows row 1, so the list keeps its alternating look.</summary>
    public void EnsureRows(int n)
    {
        for (var i = panelMusics.Count; i < n; i++)
        {
            // Rows 0 and 1 must already be in the list as templates. With 3 rows and n = 5, i = 3
            // copies row 1 and i = 4 copies row 0.
            var clone = Gumbop.Engine.Object.Instantiate(panelMusics[i % 2].gameObject, ParentMusicPanel);
            panelMusics.Add(clone.GetComponent<PanelMusicSelect>()!);
        }
    }

    public void LoadData()
    {
        var sound = SoundManager.Instance;
        var n = sound.SongCount;
        // Player's song folders that cannot be played come last, each with its reason.
        var broken = sound.playerSongs.All.Where(static s => !s.Playable).ToList();
        EnsureRows(n + broken.Count);
        for (var i = 0; i < n; i++)
        {
            panelMusics[i].popupPresenter = musicSelectPopupPresenter;
            panelMusics[i].SetMusic(i);
        }
        for (var i = 0; i < broken.Count; i++) panelMusics[n + i].SetBroken(broken[i], n + i);
        // Rows stay in the list when it shrinks: 12 rows, 8 songs and 1 broken folder hide rows 9
        // to 11.
        for (var i = n + broken.Count; i < panelMusics.Count; i++) panelMusics[i].Hide();
    }
}
