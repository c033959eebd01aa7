/*
 * Presents the outcome of a cleared song and closes on a timer. Show copies score and percentage
 * from GameManager into the view, whose setters write the text, pick a band and start dropping
 * scoops. The scoop drop and the timer run side by side, neither awaited by Show;
 * GameManager.GameClear waits for the hide before it goes home. LookNumber, which picks the scoop
 * template from a note look name, also serves the fail screen.
 */
using Gumbop.Engine;
using Object = Gumbop.Engine.Object;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The result screen after a clear: score, band text, sticker and scoops; hides after 4.5 s.</summary>
public class UICompletePresenter : IPrenseter
{
    /// <summary>
    /// Must outlast the scoop drop: 12 scoops at 100 ms take about 1.2 s. With a shorter time,
    /// scoops could still be added after Clear had run.
    /// </summary>
    public const int ShowMs = 4500;
    public UICompleteView view = null!;

    public override void Initialize()
    {
        view = ViewManager.CreateUI<UICompleteView>();
    }

    public override void Show()
    {
        base.Show();
        view.Show();
        var gm = GameManager.Instance;
        view.Score = gm.Score;
        view.ScorePercent = gm.ScorePercent;
        SoundManager.Instance.PlaySFX("ingame_result_win_sfx", 0).Forget();
        OffPopup().Forget();
    }

    public async Task OffPopup()
    {
        await Tasks.Delay(ShowMs);
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        view.Hide();
        view.Clear();
    }
}

public class UICompleteView : View
{
    public TMP_Text textSuccess = null!;
    public TMP_Text textScore = null!;
    public GameObject[] objSticker = Array.Empty<GameObject>();
    public GameObject[] objScoop = Array.Empty<GameObject>();
    public GameObject[] prefabScoop = Array.Empty<GameObject>();
    /// <summary>
    /// Holds the spawned scoops only; the slots in objScoop are reused and just switched on and
    /// off.
    /// </summary>
    public readonly List<GameObject> objScoops = new();

    /// <summary>The band chosen by the last <see cref="ScorePercent"/>, 0–3.</summary>
    public int Band { get; private set; } = -1;

    /// <summary>Band of a percentage: text key, drop sound and scoop count per band.</summary>
    public static (int band, string text, string sound, int scoops) BandOf(int p) => p switch
    {
        < 80 => (0, "Ingame_Result_1", "ingame_result_win_drop_01", 3),
        < 90 => (1, "Ingame_Result_2", "ingame_result_win_drop_02", 6),
        < 95 => (2, "Ingame_Result_3", "ingame_result_win_drop_02", 9),
        _ => (3, "Ingame_Result_4", "ingame_result_win_drop_03", 12),
    };

    public override void Show()
    {
        base.Show();
        SoundManager.Instance.PlaySFX("ingame_bubble_03", 1.16f).Forget();
    }

    public int Score
    {
        set => textScore.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", value);
    }

    public int ScorePercent
    {
        set
        {
            // For example, 94 gives band 2: only objSticker[2] is on and 9 scoops are requested.
            var (band, text, sound, scoops) = BandOf(value);
            Band = band;
            textSuccess.text = LocalizationManager.Instance.Local(text);
            SoundManager.Instance.PlaySFX(sound, 0).Forget();
            for (int i = 0; i < objSticker.Length; i++) objSticker[i].SetActive(i == band);
            ShowScoop(scoops).Forget();
        }
    }

    public async Task ShowScoop(int count)
    {
        // Slots may still be on from the previous result, so all start hidden.
        foreach (var s in objScoop) s.SetActive(false);
        var keys = KeyNoteManager.Instance.KeyNoteKeys;
        var random = KeyNoteManager.Instance.random;
        for (int i = 0; i < count && i < objScoop.Length; i++)
        {
            objScoop[i].SetActive(true);
            // With fewer than two keys or no templates, the slot is still switched on and the
            // pause kept, but nothing is spawned in it.
            if (keys.Count >= 2 && prefabScoop.Length > 0)
            {
                string key = keys[random.Next(keys.Count - 1)];
                // Look numbers start at 1 and the array at 0: "A_3_B" gives 3 and uses
                // prefabScoop[2].
                int n = LookNumber.Of(key);
                if (n >= 1 && n <= prefabScoop.Length)
                    objScoops.Add(Object.Instantiate(prefabScoop[n - 1], objScoop[i].transform));
                else
                    Debug.LogError($"UICompleteView: look {key} has no scoop template (number {n})");
            }
            await Tasks.Delay(100);
        }
    }

    public void Clear()
    {
        foreach (var o in objScoops) if (o != null) Object.Destroy(o);
        objScoops.Clear();
    }
}

/// <summary>The look number of a note look name "Word_N_Kind": the integer after the first '_'.</summary>
public static class LookNumber
{
    /// <summary>The number, or −1 when the name does not follow the form.</summary>
    public static int Of(string lookName)
    {
        var parts = lookName.Split('_');
        // NumberStyles.None accepts digits only, so "A_12_B" gives 12, while "A_-3_B" and "A" give
        // −1. Zero does parse, so callers check for n below 1 themselves.
        return parts.Length >= 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1;
    }
}
