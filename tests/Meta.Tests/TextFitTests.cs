using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.Rendering;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>Every label of the menu screens stays inside its box, in every language, without cutting a word.</summary>
public class TextFitTests
{
    private static bool IsWordChar(int c) => char.IsLetterOrDigit((char)c) && c < 0x3000;

    /// <summary>What is wrong with how <paramref name="t"/> is laid out, or null when it fits.</summary>
    private static string? Misfit(TextMeshProUGUI t)
    {
        if (string.IsNullOrWhiteSpace(t.text)) return null;
        var box = t.rectTransform.rect;
        var info = t.textInfo;
        if (info.Width > box.width + 0.5f) return $"{info.Width:0} wide in a {box.width:0} box";
        // One line may stand a little taller than its box (the line height has room for accents).
        if (info.LineCount > 1 && info.Height > box.height + 0.5f) return $"{info.Height:0} high in a {box.height:0} box";
        // A break between two letters of a Latin or Hangul word: the layout had to cut the word.
        var glyphs = info.Glyphs;
        for (var i = 1; i < glyphs.Count; i++)
            if (glyphs[i].Y != glyphs[i - 1].Y && glyphs[i].Index == glyphs[i - 1].Index + 1
                && IsWordChar(glyphs[i - 1].Codepoint) && IsWordChar(glyphs[i].Codepoint))
                return "a word is cut across lines";
        return null;
    }

    private static List<string> Misfits(GameObject root, int language) =>
        root.GetComponentsInChildren<TextMeshProUGUI>()
            .Where(t => t.gameObject.activeInHierarchy)
            .Select(t => (t, why: Misfit(t)))
            .Where(x => x.why != null)
            .Select(x => $"{language} {x.t.gameObject.name} \"{x.t.text}\": {x.why}")
            .ToList();

    private static float Right(RectTransform rt) { var c = new Vector3[4]; rt.GetWorldCorners(c); return c[2].x; }
    private static float Left(RectTransform rt) { var c = new Vector3[4]; rt.GetWorldCorners(c); return c[0].x; }

    /// <summary>Song rows whose title box reaches under the row's button.</summary>
    private static IEnumerable<string> TitlesUnderButtons(MusicSelectPopupPresenter list, int language) =>
        list.musicSelectPopupView.panelMusics
            .Where(r => r.gameObject.activeInHierarchy && Right(r.textMusicTitle!.rectTransform) > Left((RectTransform)r.buttonSelect!.transform))
            .Select(r => $"{language} row \"{r.textMusicTitle!.text}\": title under the button");

    [Fact]
    public void MenuLabelsFitInEveryLanguage()
    {
        using var g = new MetaGame();
        // Every song open, so the list shows every title and best score.
        var count = g.Get(() => SoundManager.Instance.SongCount);
        for (var i = 0; i < count; i++)
        {
            var song = i;
            g.Host.Run(() => DataController.Instance.Unlock(song));
        }
        var problems = new List<string>();
        foreach (var language in LanguageCodes.DropdownOrder)
        {
            g.Do(() => LocalizationManager.Instance.ChangeLanguage(language));
            g.Frames(2);
            problems.AddRange(g.Get(() => Misfits(g.HomeView.gameObject, language)));
            foreach (var show in new Func<IPrenseter>[]
            {
                () => ViewService.Show<SettingPopupPresenter>(),
                () => ViewService.Show<MusicSelectPopupPresenter>(),
                () => ViewService.Show<ReviewRequestPopupPresenter>(),
            })
            {
                var p = g.Get(show);
                g.Frames(2);
                problems.AddRange(g.Get(() => Misfits(p.View!.gameObject, language)));
                if (p is MusicSelectPopupPresenter list) problems.AddRange(g.Get(() => TitlesUnderButtons(list, language)));
                g.Do(() => p.Hide());
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void PopupButtonsKeepClearOfThePanelFrame()
    {
        // Reference pixels between a button and the panel's edge; the frame itself is drawn inside this.
        const float margin = 40f;
        using var g = new MetaGame();
        var problems = new List<string>();
        foreach (var show in new Func<IPrenseter>[]
        {
            () => ViewService.Show<ReviewRequestPopupPresenter>(),
            () => ViewService.Show<SettingPopupPresenter>(),
            () => ViewService.Show<UIDevLetterPopupPresenter>(),
        })
        {
            var p = g.Get(show);
            g.Frames(2);
            problems.AddRange(g.Get(() =>
            {
                var view = (PopupView)p.View!;
                var panel = (RectTransform)view.transform.Find("Panel")!;
                var c = new Vector3[4];
                panel.GetWorldCorners(c);
                float scale = (c[2].x - c[0].x) / panel.rect.width;
                float inset = margin * scale;
                var bad = new List<string>();
                foreach (var b in panel.GetComponentsInChildren<Button>())
                {
                    if (!b.gameObject.activeInHierarchy || b == view.buttonExit) continue;
                    var bc = new Vector3[4];
                    ((RectTransform)b.transform).GetWorldCorners(bc);
                    if (bc[0].x < c[0].x + inset || bc[2].x > c[2].x - inset || bc[0].y < c[0].y + inset || bc[2].y > c[2].y - inset)
                        bad.Add($"{view.GetType().Name} {b.gameObject.name}");
                }
                return bad;
            }));
            g.Do(() => p.Hide());
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
