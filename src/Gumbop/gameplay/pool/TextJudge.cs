using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>A floating judgement word in its level's colour.</summary>
public class TextJudge : MonoBehaviour
{
    public TMP_Text textJudge = null!;
    public Color[] judegColors = Array.Empty<Color>();

    private float slideFrom, slideTo, slideTime, slideDuration = -1f;

    public void SetJudge(int level)
    {
        switch (level)
        {
            case -1:
                textJudge.text = "Miss!";
                textJudge.color = new Color(1, 0, 0, 1);
                break;
            case 0: Set("Ingame_Note_1", 0); break;
            case 1: Set("Ingame_Note_2", 1); break;
            case 2: Set("Ingame_Note_3", 2); break;
            case 3: Set("Ingame_Note_star", 3); break;
        }
    }

    // The words of the four levels in the chosen language, looked up once and again only after a
    // language change: a catch must neither build strings nor read the preferences.
    private static readonly string?[] words = new string?[4];
    private static bool listening;

    private static string Word(int level, string key)
    {
        if (!listening)
        {
            LocalizationManager.Instance.EventChangeLangauge += () => Array.Clear(words);
            listening = true;
        }
        return words[level] ??= LocalizationManager.Instance.Local(key);
    }

    /// <summary>Forgets the cached words (the localization manager was replaced, as on a restart).</summary>
    internal static void ResetWords()
    {
        Array.Clear(words);
        listening = false;
    }

    private void Set(string key, int level)
    {
        textJudge.text = Word(level, key);
        if (level < judegColors.Length) textJudge.color = judegColors[level];
    }

    /// <summary>Moves the local height to <paramref name="toY"/> over the duration, then returns to the pool.</summary>
    public void Slide(float toY, float duration)
    {
        slideFrom = transform.localPosition.y;
        slideTo = toY;
        slideTime = 0f;
        slideDuration = duration;
    }

    protected override void OnDisable() => slideDuration = -1f;

    protected override void Update()
    {
        if (slideDuration < 0f) return;
        slideTime += Time.deltaTime;
        float t = MathF.Min(1f, slideTime / slideDuration);
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.x, slideFrom + (slideTo - slideFrom) * EaseFunctions.Evaluate(Ease.OutCirc, t, 1f), p.z);
        if (t < 1f) return;
        slideDuration = -1f;
        ObjectPoolManager.Instance.ReleaseObject(TextManager.TextJudgeKey, gameObject);
    }
}
