using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

public class GameSceneView : View
{
    public PlayerCharacter playerCharacter = null!;
    public Button buttonPause = null!;
    public TMP_Text textMusicTitle = null!;
    public TMP_Text textMusicScore = null!;
    public Canvas uiCanvas = null!;
    public GameObject[] objStars = Array.Empty<GameObject>();
    public GameObject? objSwipeToPlay;

    public PlayerCharacter PlayerCharacter => playerCharacter;

    // The score label changes on every catch: its texts are made once, up to the song's maximum.
    private string[] scoreTexts = Array.Empty<string>();
    private int shownScore = int.MinValue;

    public void PrepareScores(int maxScore)
    {
        if (scoreTexts.Length > maxScore) return;
        var texts = new string[maxScore + 1];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = i < scoreTexts.Length ? scoreTexts[i] : i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scoreTexts = texts;
    }

    public override void OnLoad(IPrenseter prenseter)
    {
        base.OnLoad(prenseter);
        buttonPause.onClick.AddListener(ShowPausePopup);
        uiCanvas.worldCamera = Camera.main;
    }

    public void ShowPausePopup()
    {
        if (KeyNoteManager.Instance.IsGameStart) GameManager.Instance.GamePause().Forget();
    }

    public void SetStar(int value)
    {
        for (int i = 0; i < objStars.Length; i++) objStars[i].SetActive(i < value);
    }

    public int MusicScore
    {
        set
        {
            if (value == shownScore) return;
            shownScore = value;
            textMusicScore.text = value >= 0 && value < scoreTexts.Length
                ? scoreTexts[value]
                : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public string MusicTitle { set => textMusicTitle.text = value; }

    public void ShowSwipeToPlayPopup(bool value) => objSwipeToPlay?.SetActive(value);
}
