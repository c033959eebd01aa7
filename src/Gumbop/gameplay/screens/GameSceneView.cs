/*
 * Holds the widgets of the game screen and writes values into them. The presenter calls
 * PrepareScores and then sets title, score and stars, while Update drives the count-in by itself
 * from the song time. The score and count-in parts remember what they last showed, so text is
 * changed only when the value does.
 */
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
    /// <summary>"3", "2", "1" over the count-in, so the player knows the music is about to start.</summary>
    public TMP_Text? textCountIn;
    /// <summary>
    /// Indexed by whole seconds left, so index 0 reads "1".
    /// </summary>
    private static readonly string[] countInTexts = { "1", "2", "3" };
    private int shownCount = -1;

    public PlayerCharacter PlayerCharacter => playerCharacter;

    // The score label changes on every catch: its texts are made once, up to the song's maximum.
    private string[] scoreTexts = Array.Empty<string>();
    /// <summary>
    /// A value no real score takes, so the first score is always written, even 0.
    /// </summary>
    private int shownScore = int.MinValue;

    public void PrepareScores(int maxScore)
    {
        if (scoreTexts.Length > maxScore) return;
        // One more than the maximum, because 0 needs a text too: a maximum of 30 makes 31 entries.
        // Texts made for an earlier song are reused.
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
        // Before the game has started the button does nothing.
        if (KeyNoteManager.Instance.IsGameStart) GameManager.Instance.GamePause().Forget();
    }

    public void SetStar(int value)
    {
        // A value of 2 lights the first two slots; a value above the slot count lights them all,
        // and 0 or less none.
        for (int i = 0; i < objStars.Length; i++) objStars[i].SetActive(i < value);
    }

    public int MusicScore
    {
        set
        {
            if (value == shownScore) return;
            shownScore = value;
            // A score outside the prepared table is still shown, at the cost of a new string.
            textMusicScore.text = value >= 0 && value < scoreTexts.Length
                ? scoreTexts[value]
                : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public string MusicTitle { set => textMusicTitle.text = value; }

    public void ShowSwipeToPlayPopup(bool value) => objSwipeToPlay?.SetActive(value);

    protected override void Update()
    {
        if (textCountIn == null) return;
        var km = KeyNoteManager.Instance;
        float t = km.SongTime;
        bool counting = km.IsGameStart && !GameManager.Instance.IsPlaying && t >= 0f && t < KeyNoteManager.CountIn;
        if (!counting)
        {
            // Hides the label once when the count ends; −1 marks it as hidden.
            if (shownCount != -1) { textCountIn.gameObject.SetActive(false); shownCount = -1; }
            return;
        }
        // With 1.5 s left the cast gives 1, which shows "2". The clamp keeps the very first
        // moment, when the full count is left, inside the array.
        int n = Math.Clamp((int)(KeyNoteManager.CountIn - t), 0, 2);
        if (n != shownCount)
        {
            shownCount = n;
            textCountIn.text = countInTexts[n];
            textCountIn.gameObject.SetActive(true);
        }
        // Each number pops in and fades over its second.
        float f = t - MathF.Floor(t);
        // The scale goes from 1.4 to 1 in the first third of the second. The alpha below falls
        // with the square, so halfway through it is still 0.75.
        float s = 1.4f - 0.4f * EaseFunctions.Evaluate(Ease.OutBack, MathF.Min(1f, f * 3f), 1f);
        textCountIn.transform.localScale = new Vector3(s, s, 1);
        var c = textCountIn.color;
        textCountIn.color = new Color(c.r, c.g, c.b, 1f - f * f);
    }
}
