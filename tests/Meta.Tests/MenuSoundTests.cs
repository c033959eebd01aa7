using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>Which effect plays at which moment outside a song, heard from the engine's clip starts.</summary>
public class MenuSoundTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Runs <paramref name="act"/> on the loop, waits, and returns the effects since, with their delay after the act.</summary>
    private static List<(string clip, double after)> Effects(MetaGame g, Heard heard, Action act, double wait = 1.0)
    {
        heard.Clear();
        var t0 = g.Get(() => { act(); return Time.timeAsDouble; });
        g.Seconds(wait);
        return heard.Effects.Select(e => (e.Clip, Math.Round(e.GameTime - t0, 3))).ToList();
    }

    private static void Expect(string what, List<(string clip, double after)> heard, params (string clip, double after)[] expected)
    {
        var got = heard.OrderBy(h => h.clip, StringComparer.Ordinal).ToList();
        var want = expected.OrderBy(h => h.clip, StringComparer.Ordinal).ToList();
        var ok = got.Count == want.Count && got.Zip(want).All(p => p.First.clip == p.Second.clip && Math.Abs(p.First.after - p.Second.after) <= Frame + 0.001);
        Assert.True(ok, $"{what}: heard [{string.Join(", ", heard)}], expected [{string.Join(", ", expected)}]");
    }

    [Fact]
    public void ButtonsPopupsSwipesListsAndStoryPagesSoundWhenThePlayerActs()
    {
        using var heard = new Heard();
        using var g = new MetaGame();
        g.GiveStars((0, 3), (1, 3), (2, 3)); // 9 stars: story pictures up to the third star one are open
        const string In = "sfx_common_button_in", Out = "sfx_common_button_out", Open = PopupView.SfxOpen, Close = PopupView.SfxClose;

        Expect("swipe", Effects(g, heard, () => g.Home.Step(1)), (UIHomePresenter.SfxScroll, 0));
        Expect("settings button", Effects(g, heard, () => g.HomeView.buttonSetting!.onClick.Invoke()), (In, 0), (Open, 0));
        var settings = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        Expect("settings close", Effects(g, heard, () => settings.buttonExit!.onClick.Invoke()), (Out, 0), (Close, 0));

        Expect("song list button", Effects(g, heard, () => g.HomeView.buttonMusicSelect!.onClick.Invoke()), (In, 0), (Open, 0));
        var scroll = g.Get(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.GetComponentInChildren<ScrollRect>()!);
        // The list sounds on its first move, then keeps quiet for three seconds however it moves.
        Expect("list scrolled", Effects(g, heard, () => scroll.verticalNormalizedPosition = 0.5f, 0.5), ("sfx_common_list_scroll", 0));
        Expect("list scrolled again", Effects(g, heard, () => scroll.verticalNormalizedPosition = 0.2f, 2.6));
        Expect("list scrolled later", Effects(g, heard, () => scroll.verticalNormalizedPosition = 0.8f, 0.5), ("sfx_common_list_scroll", 0));
        Expect("song list close", Effects(g, heard, () => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.buttonExit!.onClick.Invoke()), (Out, 0), (Close, 0));

        Expect("story button", Effects(g, heard, () => g.HomeView.buttonStoryBook!.onClick.Invoke()), (In, 0), (Open, 0));
        var story = g.Get(() => g.Presenter<UIStoryPresenter>());
        // An open picture from the third on narrates half a second after it is centred; the first two never.
        Expect("next to picture 1", Effects(g, heard, () => story.storyView.buttonNext!.onClick.Invoke()), (In, 0), (UIStoryPresenter.SfxScroll, 0));
        Expect("next to picture 2", Effects(g, heard, () => story.storyView.buttonNext!.onClick.Invoke()), (In, 0), (UIStoryPresenter.SfxScroll, 0), ("story_cut2", 0.5));
        Expect("picture 3 centred", Effects(g, heard, () => story.ShowStory(3)), ("story_cut3", 0.5));
        Expect("story close", Effects(g, heard, () => story.storyView.buttonExit!.onClick.Invoke()), (Out, 0), (Close, 0));

        Expect("play", Effects(g, heard, () => g.HomeView.buttonStart!.onClick.Invoke(), 0.02), (In, 0), (UIHomeView.SfxPlay, 0));
    }
}
