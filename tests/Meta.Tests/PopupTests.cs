/*
 * Opens the game's popups in a headless game and checks their stacking, their sounds and what
 * their buttons leave behind. The theory runs over the names in Popups, which ShowPopup turns into
 * presenters; the two facts cover a popup with its sound off and the review request's return after
 * new wins. Heard collects effect starts, and PopupSfx narrows them to the open and close sounds
 * so that button clicks don't upset the comparisons.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>The game's popups as a player meets them: on top, with their sounds, closed by their own buttons.</summary>
public class PopupTests
{
    /// <summary>
    /// The order matters: the sound-off test compares this array with what was heard, open first
    /// and then close.
    /// </summary>
    private static readonly string[] PopupSounds = [PopupView.SfxOpen, PopupView.SfxClose];

    private static List<string> PopupSfx(Heard heard) => heard.Effects.Select(e => e.Clip).Where(PopupSounds.Contains).ToList();

    /// <summary>
    /// In front means last among the parent's children, for example index 4 of 5.
    /// </summary>
    private static bool OnTop(View v) => v.transform.GetSiblingIndex() == v.transform.parent!.childCount - 1;

    public static TheoryData<string> Popups => new() { "settings", "song list", "story book", "letter", "review" };

    /// <summary>
    /// A name without its own arm falls through to the review request, so a new entry in Popups
    /// needs an arm here or it would test that popup again.
    /// </summary>
    private static IPrenseter ShowPopup(string name) => name switch
    {
        "settings" => ViewService.Show<SettingPopupPresenter>(),
        "song list" => ViewService.Show<MusicSelectPopupPresenter>(),
        "story book" => ViewService.Show<UIStoryPresenter>(),
        "letter" => ViewService.Show<UIDevLetterPopupPresenter>(),
        _ => ViewService.Show<ReviewRequestPopupPresenter>(),
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void APopupOpensAboveTheOthersWithItsSoundAndItsCloseButtonHidesItsPresenter(string name)
    {
        using var heard = new Heard();
        using var g = new MetaGame();
        // Another popup is open already: the new one must come in front of it.
        var belowName = name == "letter" ? "settings" : "letter";
        // The letter can't lie beneath itself, so it opens over the settings; the other popups
        // open over the letter.
        var below = g.Get(() => ShowPopup(belowName));
        g.Frames(2);
        heard.Clear();
        var p = g.Get(() => ShowPopup(name));
        g.Frames(2);
        var view = g.Get(() => (PopupView)p.View!);
        Assert.True(g.Get(() => view.gameObject.activeInHierarchy && OnTop(view)), $"{name} opens in front");
        Assert.Equal([PopupView.SfxOpen], PopupSfx(heard));

        // The one below, shown again, comes back to the front.
        g.Do(() => ShowPopup(belowName));
        g.Frames(1);
        Assert.False(g.Get(() => OnTop(view)));
        g.Do(() => ShowPopup(name));
        g.Frames(1);
        Assert.True(g.Get(() => OnTop(view)));

        heard.Clear();
        g.Do(() => view.buttonExit!.onClick.Invoke());
        g.Frames(2);
        Assert.False(g.Get(() => p.IsShow));
        Assert.False(g.Get(() => view.gameObject.activeSelf));
        Assert.Equal([PopupView.SfxClose], PopupSfx(heard));
        Assert.True(g.Get(() => below.IsShow), "closing one popup leaves the one below open");
    }

    [Fact]
    public void APopupWithItsSoundOffOpensAndClosesSilently()
    {
        using var heard = new Heard();
        using var g = new MetaGame();
        var letter = g.Get(() => g.Presenter<UIDevLetterPopupPresenter>());
        // Set before the popup is shown, so that opening and closing both run with the sound off.
        g.Do(() => letter.letterPopupView.OnSound = false);
        heard.Clear();
        g.Do(() => ViewService.Show<UIDevLetterPopupPresenter>());
        g.Frames(2);
        Assert.True(g.Get(() => letter.IsShow));
        g.Do(() => letter.letterPopupView.buttonExit!.onClick.Invoke());
        g.Frames(2);
        Assert.False(g.Get(() => letter.IsShow));
        Assert.Empty(PopupSfx(heard));
        // The same popup with its sound on: one of each.
        g.Do(() => letter.letterPopupView.OnSound = true);
        g.Do(() => ViewService.Show<UIDevLetterPopupPresenter>());
        g.Frames(2);
        g.Do(() => letter.letterPopupView.buttonExit!.onClick.Invoke());
        g.Frames(2);
        // Heard was not cleared after the silent round, so a late sound from that round would also
        // break this match.
        Assert.Equal(PopupSounds, PopupSfx(heard));
    }

    [Fact]
    public void LaterClosesTheReviewRequestWithoutEndingItAndThreeMoreWinsAskAgain()
    {
        using var g = new MetaGame();
        var review = g.Get(() => g.Presenter<ReviewRequestPopupPresenter>());
        // The second round shows that Later does not end the requests: once the wins are refilled,
        // the popup opens again.
        for (var round = 0; round < 2; round++)
        {
            g.Do(() => DataController.Instance.WinCount = UIHomePresenter.ReviewAfterWins);
            g.Revisit();
            g.Seconds(UIHomePresenter.ReviewIdleSeconds + 0.2);
            Assert.True(g.Get(() => review.IsShow), $"round {round}: the request opens");
            var later = g.Get(() => ((ReviewRequestPopupView)review.View!).buttonExit2!);
            g.Do(() => later.onClick.Invoke());
            g.Frames(2);
            Assert.False(g.Get(() => review.IsShow));
            // Opening the request spends the wins, which is why the visit below has nothing due.
            Assert.Equal(0, g.Get(() => DataController.Instance.WinCount));
            Assert.DoesNotContain(g.Host.OpenedUrls, u => u == GameLinks.Current.StorePage);
            // Not due again on the next visit without new wins.
            g.Revisit();
            g.Seconds(UIHomePresenter.ReviewIdleSeconds + 0.2);
            Assert.False(g.Get(() => review.IsShow));
        }
    }
}
