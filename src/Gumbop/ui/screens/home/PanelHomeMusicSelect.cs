/*
 * Fills one song's panel from the managers: title, score, stars, heart, lock and new tag. SetMusic
 * stores the song index first and the Check methods then read that field, so they mean nothing
 * before it. Show and Hide only switch the object and its drawing order, leaving the bound song as
 * it is.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>One song's panel on the home carousel.</summary>
public class PanelHomeMusicSelect : MonoBehaviour
{
    /// <summary>A best score above this percentage earns the heart.</summary>
    public const int HeartPercent = 94;
    public const string LockedTitle = "???";

    public TextMeshProUGUI? textMusicTitle;
    public TextMeshProUGUI? textMusicScore;
    public GameObject? objMusicUnLock;
    public GameObject? objMusicLock;
    public GameObject[] objStar = Array.Empty<GameObject>();
    public GameObject? objHeart;
    public ReddotObject? reddotNewTag;
    /// <summary>The "my song" badge, shown on the player's own songs.</summary>
    public GameObject? objPlayerSong;
    public int songIndex = -1;

    public void SetMusic(int songIndex)
    {
        // Turns on even a panel that ShowView had hidden; the next ShowView hides the distant ones
        // again.
        gameObject.SetActive(true);
        this.songIndex = songIndex;
        objPlayerSong?.SetActive(SoundManager.Instance.IsPlayerSong(songIndex));
        CheckScore();
        CheckUnlock();
        CheckStar();
        CheckNewTag();
    }

    public void CheckScore()
    {
        var data = DataController.Instance;
        if (textMusicScore != null) textMusicScore.text = string.Format("{0}", data.GetScore(songIndex));
        // Strictly above the limit: 94 shows no heart, 95 does.
        objHeart?.SetActive(data.GetScorePercent(songIndex) > HeartPercent);
    }

    public void CheckUnlock()
    {
        var unlocked = HomeRules.PanelUnlocked(songIndex);
        if (textMusicTitle != null)
            textMusicTitle.text = unlocked ? SoundManager.Instance.GetSongTitle(songIndex) : LockedTitle;
        objMusicUnLock?.SetActive(unlocked);
        objMusicLock?.SetActive(!unlocked);
    }

    public void CheckStar()
    {
        var n = DataController.Instance.GetStar(songIndex);
        // With three star objects and n = 2, objects 0 and 1 light up and object 2 goes dark.
        for (var i = 0; i < objStar.Length; i++) objStar[i].SetActive(i < n);
    }

    public void CheckNewTag()
    {
        if (reddotNewTag == null) return;
        // A player's own song gets no new tag; returning here skips binding the dot to it.
        if (SoundManager.Instance.IsPlayerSong(songIndex))
        {
            reddotNewTag.gameObject.SetActive(false);
            return;
        }
        reddotNewTag.Init(ReddotType.MusicPanel, songIndex);
        reddotNewTag.SetOn();
    }

    public void Show()
    {
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void Hide()
    {
        gameObject.SetActive(false);
    }
}
