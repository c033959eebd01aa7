/*
 * Drives a full headless game from home through settings into the letter popup, and checks that an
 * unlock made two popups deep reaches the home screen once both are closed. Clicks go through the
 * buttons' own onClick events on the game loop, with frames stepped in between so each screen can
 * react.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

/// <summary>What home shows after something changed behind it.</summary>
public class HomeStateTests
{
    [Fact]
    public void UnlockingTheLetterSongFromSettingsShowsOnHomeOnceSettingsClose()
    {
        using var g = new MetaGame();
        g.Do(() => g.Home.ShowStory(9));
        g.Seconds(0.5);
        Assert.True(g.Get(() => g.HomeView.buttonLetter!.gameObject.activeSelf));

        var settings = g.Get(() => { g.HomeView.buttonSetting!.onClick.Invoke(); return g.Presenter<SettingPopupPresenter>(); });
        g.Frames(2);
        g.Do(() => settings.settingView.buttonDearMyFriend!.onClick.Invoke());
        g.Frames(2);
        var letter = g.Get(() => g.Presenter<UIDevLetterPopupPresenter>());
        g.Do(() => letter.letterPopupView.buttonYoutube!.onClick.Invoke());
        g.Seconds(0.2);
        // The stored unlock is checked first, so a failure further down points at home's refresh
        // and not at the click.
        Assert.True(g.Get(() => DataController.Instance.IsUnlock(9)));
        g.Do(() => letter.letterPopupView.buttonExit!.onClick.Invoke());
        g.Frames(2);
        g.Do(() => settings.settingView.buttonExit!.onClick.Invoke());
        g.Frames(3);

        // No swipe: the letter button and the lock are gone, and start plays the song.
        var state = g.Get(() => (g.HomeView.buttonLetter!.gameObject.activeSelf, g.HomeView.objStarLock!.activeSelf, g.HomeView.buttonStart!.gameObject.activeInHierarchy));
        Assert.Equal((false, false, true), state);
        Assert.Equal(9, g.Get(() => g.Home.ViewIndex));
    }
}
