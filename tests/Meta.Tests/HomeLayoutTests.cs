/*
 * Looks for labels drawn over each other on the home screen, for several lock states of the
 * centred song and each language in the drop-down. PainterOrder lists the visible graphics in
 * drawing order, Overlaps drops the labels hidden by a later picture, and the rest are compared by
 * the rectangles that Ink measures. The test sets each state, first confirms that the screen
 * really shows it, and then collects the overlaps so that one run reports them together.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>What the home screen shows does not draw over itself, whatever lock the centred song has.</summary>
public class HomeLayoutTests
{
    /// <summary>The world rectangle the label's letters cover (not its box).</summary>
    private static Rect Ink(TextMeshProUGUI t)
    {
        var info = t.textInfo;
        var box = t.rectTransform!.rect;
        // The limits start inside out, so the first glyph replaces all four.
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var g in info.Glyphs)
        {
            x0 = Math.Min(x0, g.X); x1 = Math.Max(x1, g.X + g.Advance);
            y0 = Math.Min(y0, g.Y); y1 = Math.Max(y1, g.Y + info.LineHeight);
        }
        // Glyph positions count down from the top of the box, while the box's own y grows upward.
        // With yMax 50, a glyph at Y 10 and a line height of 20, the ink runs from 50 - 30 = 20 up
        // to 50 - 10 = 40.
        var a = t.transform.TransformPoint(new Vector3(box.xMin + x0, box.yMax - y1, 0));
        var b = t.transform.TransformPoint(new Vector3(box.xMin + x1, box.yMax - y0, 0));
        // Sorting the corners keeps the rectangle valid when a transform mirrors the label.
        return Rect.MinMaxRect(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    }

    private static Rect World(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // Corners 0 and 2 are opposite each other, lower left and upper right, so two of the four
        // are enough.
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    /// <summary>
    /// Visits a parent before its children and siblings by index, so a later entry is drawn over an
    /// earlier one. An inactive object ends its whole branch, while a disabled graphic is left out
    /// but its children are still visited.
    /// </summary>
    private static void PainterOrder(Transform t, List<Graphic> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        foreach (var g in t.GetComponents<Graphic>()) if (g.enabled) into.Add(g);
        for (var i = 0; i < t.childCount; i++) PainterOrder(t.GetChild(i), into);
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.xMin <= inner.xMin && outer.xMax >= inner.xMax && outer.yMin <= inner.yMin && outer.yMax >= inner.yMax;

    /// <summary>Pairs of labels a player sees on top of each other; a label under an opaque picture drawn later is not seen.</summary>
    private static List<string> Overlaps(GameObject root)
    {
        var order = new List<Graphic>();
        PainterOrder(root.transform, order);
        var seen = new List<(TextMeshProUGUI t, Rect ink)>();
        for (var i = 0; i < order.Count; i++)
        {
            if (order[i] is not TextMeshProUGUI t || string.IsNullOrWhiteSpace(t.text) || t.color.a <= 0.01f) continue;
            var ink = Ink(t);
            var covered = false;
            // Only graphics after the label can hide it, so the search starts at i + 1. One nearly
            // opaque image must contain the whole ink; a label covered in part still counts as
            // seen.
            for (var j = i + 1; j < order.Count && !covered; j++)
                covered = order[j] is Image img && img.color.a >= 0.99f && Contains(World(img.rectTransform!), ink);
            if (!covered) seen.Add((t, ink));
        }
        var bad = new List<string>();
        // Starting j at i + 1 compares each pair once and no label with itself.
        for (var i = 0; i < seen.Count; i++)
            for (var j = i + 1; j < seen.Count; j++)
                if (seen[i].ink.Overlaps(seen[j].ink))
                    bad.Add($"\"{seen[i].t.text}\" ({seen[i].t.gameObject.name}) over \"{seen[j].t.text}\" ({seen[j].t.gameObject.name})");
        return bad;
    }

    [Fact]
    public void NoLabelsOverlapOnAnySongStateInAnyLanguage()
    {
        using var g = new MetaGame();
        // 0: free; 2: locked by stars; 4: locked by an ad; 9: the letter's song, locked and then opened.
        var states = new (string name, int song, Action? before)[]
        {
            ("open", 0, null),
            ("star lock", 2, null),
            ("ad lock", 4, null),
            ("letter lock", 9, null),
            ("letter opened", 9, () => g.Host.Run(() => DataController.Instance.Unlock(9))),
        };
        var problems = new List<string>();
        // The states share one game, so their order matters: "letter opened" unlocks song 9 for
        // good and has to follow "letter lock".
        foreach (var (name, song, before) in states)
        {
            // Runs before ShowStory, so the song is shown with its lock already changed.
            before?.Invoke();
            g.Do(() => g.Home.ShowStory(song));
            g.Seconds(0.5);
            // The state is the one asked for: each lock shows its own front button.
            var front = g.Get(() => (g.HomeView.objStarLock!.activeSelf, g.HomeView.objAdLock!.activeSelf, g.HomeView.buttonLetter!.gameObject.activeSelf));
            // The letter's song shows the star lock as well as its letter button, so the star lock
            // alone does not tell the two states apart.
            var expected = name switch
            {
                "star lock" => (true, false, false),
                "ad lock" => (false, true, false),
                "letter lock" => (true, false, true),
                _ => (false, false, false),
            };
            Assert.Equal(expected, front);
            // The line under a lock says how this song opens.
            var lines = g.Get(() => MetaGame.Texts(g.HomeView.gameObject));
            var (needStar, letterLine) = g.Get(() => (LocalizationManager.Instance.Local("Home_NeedStar"), LocalizationManager.Instance.Local("Home_LetterLock")));
            // Checked both ways: the line must be there in its own state and missing from the
            // others. Screen and lookup use the same current language, so this holds even though
            // the loop below leaves the last language set.
            Assert.Equal(name == "star lock", lines.Contains(needStar));
            Assert.Equal(name == "letter lock", lines.Contains(letterLine));
            foreach (var language in LanguageCodes.DropdownOrder)
            {
                g.Do(() => LocalizationManager.Instance.ChangeLanguage(language));
                // The frames let the labels take their new text and layout before the glyphs are
                // measured.
                g.Frames(2);
                problems.AddRange(g.Get(() => Overlaps(g.HomeView.gameObject)).Select(p => $"{name}, language {language}: {p}"));
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
