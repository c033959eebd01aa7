/*
 * Drives the home screen inside a running MetaGame: the carousel, song locks, unlock toasts, the
 * letter popup, the review request, keyboard control and start-up. Input enters through g.Do or
 * the host's key presses, Seconds and Frame let animations and pending tasks advance, and g.Get
 * reads the result. The waits matter, since an assertion made too early would see the old state.
 * The tests rely on a list of ten songs in a fixed order with known unlock rules; the last class
 * swaps that list for a shorter one and restores it.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

public class HomeTests
{
    /// <summary>
    /// Sends press, drag and release in one go, then waits half a second for the strip to settle.
    /// Negative dx moves left. The press is at x = 1, so the step has to come from the difference:
    /// dx = -2.01 releases at -1.01.
    /// </summary>
    private static void Swipe(MetaGame g, float dx)
    {
        g.Do(() =>
        {
            g.Home.OnPointerDown(new Vector3(1f, 0f, 0f));
            g.Home.OnDrag(new Vector3(1f + dx / 2, 0f, 0f));
            g.Home.OnPointerUp(new Vector3(1f + dx, 0f, 0f));
        });
        g.Seconds(0.5);
    }

    /// <summary>
    /// Selects a song without pointer input, so a test can start from any index, then waits for the
    /// strip to arrive.
    /// </summary>
    private static void Centre(MetaGame g, int index)
    {
        g.Do(() => g.Home.ShowStory(index));
        g.Seconds(0.5);
    }

    [Theory]
    [InlineData(0, -2f, 0, false)]     // exactly 2 units: no change, no sound
    [InlineData(0, -2.01f, 1, true)]   // more than 2 to the left: next song
    [InlineData(3, 2.01f, 2, true)]    // to the right: previous song
    [InlineData(0, 2.01f, 0, true)]    // before the first: stays, still sounds
    [InlineData(9, -3f, 9, true)]      // past the last: stays, still sounds
    public void SwipeMovesOneSongAndClampsAtTheEnds(int start, float dx, int expected, bool sound)
    {
        using var g = new MetaGame();
        Centre(g, start);
        // Discards sounds logged while centring, so that the check below concerns the swipe alone.
        g.ClearSfx();
        Swipe(g, dx);
        Assert.Equal(expected, g.Get(() => g.Home.ViewIndex));
        // The sound manager must select the same song as the carousel, including when a swipe is
        // clamped at either end.
        Assert.Equal(expected, g.Get(() => SoundManager.Instance.SongIndex));
        Assert.Equal(sound, g.Sfx.Contains("lobby_scroll"));
        // Centred: the strip rests where the centring rule puts the song's panel.
        var (x, target) = g.Get(() =>
        {
            var panel = g.HomeView.panelHomeMusicSelect[expected];
            return (g.HomeView.view.localPosition.x, Carousel.CentredStripX(((RectTransform)panel.transform).rect.width, panel.transform.localPosition.x));
        });
        Assert.Equal(target, x, 1);
        // The label counts from 1, so index 2 reads "3 / 10".
        Assert.Equal($"{expected + 1} / 10", g.Get(() => g.HomeView.textMusicIndex!.text));
    }

    [Fact]
    public void TheStripFollowsTheFingerWhileDragging()
    {
        using var g = new MetaGame();
        var (before, after) = g.Get(() =>
        {
            var v = g.HomeView.view;
            // The position is read after the press and again right after the drag with no frame
            // between, so OnDrag itself must move the strip.
            g.Home.OnPointerDown(new Vector3(0f, 0f, 0f));
            var x0 = v.localPosition.x;
            g.Home.OnDrag(new Vector3(-1.5f, 0f, 0f));
            return (x0, v.localPosition.x);
        });
        // 1.5 world units left, in the strip's canvas units.
        var perUnit = g.Get(() => g.HomeView.view.InverseTransformVector(new Vector3(1, 0, 0)).x);
        Assert.Equal(before - 1.5f * perUnit, after, 1);
        // Guards the check above: with a scale near zero, a strip that never moved would pass it.
        Assert.True(perUnit > 10, $"a world unit should span many canvas units, not {perUnit}");
    }

    /// <summary>
    /// The centre and two neighbours on either side are shown, wrapping round the ten songs: centre
    /// 9 gives 7, 8, 9, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 8, 9, 0, 1, 2 })]
    [InlineData(5, new[] { 3, 4, 5, 6, 7 })]
    [InlineData(9, new[] { 7, 8, 9, 0, 1 })]
    public void PanelsAroundTheCentreAreActiveAndTheRestHidden(int centre, int[] visible)
    {
        using var g = new MetaGame();
        Centre(g, centre);
        var active = g.Get(() => g.HomeView.panelHomeMusicSelect.Select((p, i) => (p, i)).Where(t => t.p.gameObject.activeSelf).Select(t => t.i).ToHashSet());
        Assert.Equal(visible.ToHashSet(), active);
    }

    [Fact]
    public void LocksOfTheCentredSongFollowItsRule()
    {
        using var g = new MetaGame();
        // A locked ad song: the ad lock only.
        Centre(g, 4);
        // The three flags are star lock, ad lock and letter button, in that order, here and for
        // song 9 below.
        Assert.Equal((false, true, false), g.Get(() => (g.HomeView.objStarLock!.activeSelf, g.HomeView.objAdLock!.activeSelf, g.HomeView.buttonLetter!.gameObject.activeSelf)));
        // The locked letter song: the star lock, reading -2, and the letter button.
        Centre(g, 9);
        Assert.Equal((true, false, true), g.Get(() => (g.HomeView.objStarLock!.activeSelf, g.HomeView.objAdLock!.activeSelf, g.HomeView.buttonLetter!.gameObject.activeSelf)));
        Assert.Equal("-2", g.Get(() => g.HomeView.textLockStar!.text));
        // Its panel reads as open, as the carousel's own rule says.
        Assert.True(g.Get(() => g.HomeView.panelHomeMusicSelect[9].objMusicUnLock!.activeSelf));
        // A star song without the stars: star lock with its count; the button's toast names it.
        Centre(g, 2);
        Assert.Equal((true, "3"), g.Get(() => (g.HomeView.objStarLock!.activeSelf, g.HomeView.textLockStar!.text)));
        // The title stays hidden behind question marks while the song lacks its stars.
        Assert.Equal("???", g.Get(() => g.HomeView.panelHomeMusicSelect[2].textMusicTitle!.text));
        g.Do(() => g.Home.OnClickedStarLock());
        Assert.Equal("You need 3 stars to unlock this song!", g.Get(() => g.Presenter<ToastMessagePresenter>().messageView.textMessage!.text));
        // With the stars, no lock even before the automatic unlock has run.
        g.GiveStars((0, 3));
        Centre(g, 2);
        Assert.False(g.Get(() => g.HomeView.objStarLock!.activeSelf));
    }

    [Fact]
    public void AutomaticUnlocksComeOnePerVisitInSongOrder()
    {
        using var g = new MetaGame();
        g.GiveStars((0, 3), (1, 3)); // 6 stars: songs 2 (needs 3) and 3 (needs 6) are due
        // Both songs are due at this point, yet one visit may open just the earlier one. Song 3
        // has to wait for the next Revisit.
        g.Revisit();
        Assert.True(g.Get(() => DataController.Instance.IsUnlock(2)));
        Assert.False(g.Get(() => DataController.Instance.IsUnlock(3)));
        var title2 = g.Get(() => SoundManager.Instance.GetSongTitle(2));
        Assert.Equal($"New song unlocked: {title2}", g.Get(() => g.Presenter<ToastMessagePresenter>().messageView.textMessage!.text));
        // Lets the first toast disappear, so that the one seen after the second visit must be new.
        g.Seconds(2.5);
        g.Revisit();
        Assert.True(g.Get(() => DataController.Instance.IsUnlock(3)));
        Assert.True(g.Get(() => g.Presenter<ToastMessagePresenter>().IsShow));
    }

    [Fact]
    public void AnAdUnlockOpensTheSongAndLightsItsDotUntilPlayed()
    {
        using var g = new MetaGame();
        Centre(g, 4);
        // A song's dot id is 1000 plus its index, so 1004 belongs to song 4.
        Assert.False(g.Get(() => ReddotManager.Instance.IsOn(1004))); // locked: no dot
        g.Do(() => g.Home.AsyncUnlockMusic().Forget()); // the reward of the video
        g.Seconds(0.6);
        Assert.True(g.Get(() => DataController.Instance.IsUnlock(4)));
        Assert.False(g.Get(() => g.HomeView.objAdLock!.activeSelf));
        Assert.True(g.Get(() => ReddotManager.Instance.IsOn(1004)));
        // The song's dot also lights the MusicHome dot, and the panel's new tag follows it.
        Assert.True(g.Get(() => ReddotManager.Instance.IsOn((int)ReddotType.MusicHome)));
        Assert.True(g.Get(() => g.HomeView.panelHomeMusicSelect[4].reddotNewTag!.gameObject.activeSelf));
        g.Host.Run(() => DataController.Instance.WatchReddot(1004)); // what starting the song does
        Assert.False(g.Get(() => ReddotManager.Instance.IsOn(1004)));
    }

    [Fact]
    public void TheLetterUnlocksItsSongCountsClicksAndToastsOnlyWhenClosed()
    {
        using var g = new MetaGame();
        Centre(g, 9);
        // Kept outside the lambda because the click's task has to be checked for completion after
        // the letter has closed.
        Task letterFlow = null!;
        g.Do(() => letterFlow = g.Home.OnClickedLetter());
        g.Frame();
        var letter = g.Get(() => g.Presenter<UIDevLetterPopupPresenter>());
        Assert.True(g.Get(() => letter.IsShow));
        g.Do(() => letter.OnClickedYoutube().Forget());
        g.Seconds(0.2);
        // The song opens while the letter is still on screen. The toast is held back until the
        // letter hides, which the checks before and after Hide establish.
        Assert.True(g.Get(() => DataController.Instance.IsUnlock(9)));
        // A missing key reads as 1, so the first click leaves 2 and the second one, further down,
        // leaves 3.
        Assert.Equal(2, g.Get(() => PlayerPrefs.GetInt("YoutubeClick", 1)));
        Assert.Contains(g.Host.OpenedUrls, u => u == GameLinks.Current.VideoChannel);
        Assert.False(g.Get(() => g.Presenter<ToastMessagePresenter>().IsShow));

        g.Do(() => letter.Hide());
        g.Seconds(0.6);
        var title = g.Get(() => SoundManager.Instance.GetSongTitle(9));
        Assert.True(g.Get(() => g.Presenter<ToastMessagePresenter>().IsShow));
        Assert.Equal($"New song unlocked: {title}", g.Get(() => g.Presenter<ToastMessagePresenter>().messageView.textMessage!.text));
        Assert.True(letterFlow.IsCompleted);
        Assert.False(g.Get(() => g.HomeView.buttonLetter!.gameObject.activeSelf));

        // Again after the unlock: counted, page opened, no toast.
        g.Seconds(2.5);
        // Opened through ViewService this time, because the home screen's letter button is gone
        // once the song is unlocked.
        g.Do(() => { ViewService.Show<UIDevLetterPopupPresenter>(); letter.OnClickedYoutube().Forget(); });
        g.Seconds(0.2);
        g.Do(() => letter.Hide());
        g.Frame();
        Assert.Equal(3, g.Get(() => PlayerPrefs.GetInt("YoutubeClick", 1)));
        Assert.False(g.Get(() => g.Presenter<ToastMessagePresenter>().IsShow));
    }

    [Fact]
    public void ThreeWinsAskForAReviewOnceAndTheStoreEndsIt()
    {
        using var g = new MetaGame();
        g.Do(() => DataController.Instance.WinCount = 3);
        g.Revisit();
        // The request appears after the home screen has been idle for this long, not straight on
        // arrival.
        g.Seconds(UIHomePresenter.ReviewIdleSeconds);
        var review = g.Get(() => g.Presenter<ReviewRequestPopupPresenter>());
        Assert.True(g.Get(() => review.IsShow));
        // Asking uses up the three wins and puts the count back to 0. Going to the store sets it
        // to -1 instead, after which a further visit brings no request.
        Assert.Equal(0, g.Get(() => DataController.Instance.WinCount));
        g.Do(() => review.OnClickedReview());
        Assert.Equal(-1, g.Get(() => DataController.Instance.WinCount));
        Assert.Contains(g.Host.OpenedUrls, u => u == GameLinks.Current.StorePage);
        g.Do(() => review.Hide());
        g.Revisit();
        // Waits half a second beyond the idle time, so that the missing popup cannot be explained
        // by looking too early.
        g.Seconds(UIHomePresenter.ReviewIdleSeconds + 0.5);
        Assert.False(g.Get(() => review.IsShow));
    }

    [Fact]
    public void TappingStartTwiceStartsOneGame()
    {
        using var g = new MetaGame();
        g.Do(() =>
        {
            // Both clicks arrive in the same call with no frame between them, so the second comes
            // while the first is still in progress. A play count of 1 shows that it was ignored.
            g.HomeView.OnClickedGameStart().Forget();
            g.HomeView.OnClickedGameStart().Forget();
        });
        Assert.True(g.Get(() => g.Presenter<UICutScenePresenter>().IsShow));
        Assert.True(g.Until(() => GameManager.Instance.IsPlaying, 20), "the song never started");
        Assert.Equal(1, g.Get(() => DataController.Instance.PlayCount(0)));
        Assert.False(g.Get(() => g.Home.IsShow));
    }

    [Fact]
    public void ArrowKeysMoveTheCarouselAndEnterStartsTheSong()
    {
        using var g = new MetaGame();
        g.Host.PressKey(KeyCode.RightArrow);
        g.Seconds(0.5);
        Assert.Equal(1, g.Get(() => g.Home.ViewIndex));
        g.Host.PressKey(KeyCode.LeftArrow);
        // Puts a frame between the two presses so they count separately. The first goes from song
        // 1 to song 0, and the second must stay at 0.
        g.Host.Step();
        g.Host.PressKey(KeyCode.LeftArrow);
        g.Seconds(0.5);
        Assert.Equal(0, g.Get(() => g.Home.ViewIndex));
        // Under an open popup the keys belong to the popup.
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        g.Host.PressKey(KeyCode.RightArrow);
        g.Seconds(0.5);
        Assert.Equal(0, g.Get(() => g.Home.ViewIndex));
        // The popup has to close first, or Return would go to it and not to the home screen.
        g.Do(() => ViewService.HideRecentPopup());
        g.Host.PressKey(KeyCode.Return);
        g.Frames(2);
        Assert.True(g.Get(() => g.Presenter<UICutScenePresenter>().IsShow));
    }

    [Fact]
    public void StartUpShowsHomeOnlyAfterTheBarHasFilled()
    {
        // With toHome false the constructor does not run ahead to the home screen, so the loop
        // below can watch start-up frame by frame.
        using var g = new MetaGame(toHome: false);
        var frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float lastGauge = 0;
        // The real-time limit ends the loop if home never appears. Game time is counted in frames
        // instead: at 60 per second, the 1.43 s minimum below means at least 86 frames.
        while (!g.Get(() => SessionScreens.IsHomeShown()) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            g.Frame();
            frames++;
            // Looks in the cache without creating the presenter, and reads 0 until the loading
            // screen exists. The last value kept is from the frame in which home appeared.
            lastGauge = g.Get(() => ViewService.CachedPresenter.TryGetValue(typeof(UILoadingPresenter), out var p)
                ? ((UILoadingPresenter)p).loadingView.loadingGauge!.value : 0f);
        }
        Assert.True(frames / 60.0 >= 1.43, $"home after {frames} frames");
        Assert.True(lastGauge > 0.95f, $"the bar stopped at {lastGauge}");
        Assert.False(g.Get(() => g.Presenter<UILoadingPresenter>().IsShow));
        // Every job ran: tables, dots, progress.
        Assert.Equal(10, g.Get(() => TableLoader.SongList.Count));
        // 1009 is the dot of song 9, the last in the list, so the dots were built for the full
        // table.
        Assert.True(g.Get(() => ReddotManager.Instance.DictReddot.ContainsKey(1009)));
        Assert.True(File.Exists(Path.Combine(g.Meta.DataDir, "UserData")));
        Assert.Empty(g.Log.LinesOf(LogType.Error));
    }
}

/// <summary>
/// Covers a song list with no letter song, where the lookup for it yields -1 and the letter must
/// still open, count clicks and close without unlocking anything.
/// </summary>
public class LetterWithoutItsSongTests
{
    [Fact]
    public void WithNoLetterSongTheLetterOpensClosesAndItsButtonOnlyCountsAndOpensThePage()
    {
        // The song list without its last song, the only one with Cond_Star -2.
        SettingData.Reset();
        // Must be set before MetaGame is built, as the game reads its songs through this loader.
        SettingData.Loader = () =>
        {
            var all = SettingDataAsset.Load();
            all.songDatas.RemoveAt(all.songDatas.Count - 1);
            return all;
        };
        try
        {
            using var g = new MetaGame();
            Assert.Equal(-1, g.Get(() => SoundManager.Instance.GetLetterSongIndex()));
            var letter = g.Get(() => g.Presenter<UIDevLetterPopupPresenter>());
            g.Do(() => ViewService.Show<UIDevLetterPopupPresenter>());
            Assert.True(g.Get(() => letter.IsShow));
            g.Do(() => letter.OnClickedYoutube().Forget());
            g.Frames(2);
            Assert.Equal(2, g.Get(() => PlayerPrefs.GetInt("YoutubeClick", 1)));
            Assert.Contains(g.Host.OpenedUrls, u => u == GameLinks.Current.VideoChannel);
            g.Host.PressKey(KeyCode.Escape);
            g.Frames(2);
            Assert.False(g.Get(() => letter.IsShow));
            Assert.False(g.Get(() => g.Presenter<ToastMessagePresenter>().IsShow));
            // Goes through the remaining songs to prove that the click with index -1 unlocked none
            // of them.
            Assert.Empty(g.Get(() => Enumerable.Range(0, SoundManager.Instance.SongCount).Where(i => DataController.Instance.IsUnlock(i)).ToList()));
            Assert.Empty(g.Log.LinesOf(LogType.Error));
        }
        finally
        {
            // The loader is static, so leaving it would pass the shortened list on to later tests.
            // The game is declared inside the try block and is therefore disposed before this
            // runs.
            SettingData.Reset();
            SettingData.Loader = SettingDataAsset.Load;
        }
    }
}
