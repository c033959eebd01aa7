/*
 * Drives the menus of a whole game through MetaGame: song list, popups and toasts, story book,
 * settings, reddots and small widgets. Tests act with Do, read state with Get, and let time pass
 * with Frame, Frames or Seconds before checking what depends on it. Popups are opened through
 * ViewService or the home's own methods, and then inspected through their presenter and its view.
 * Played sounds are collected in Sfx, so tests that count them usually call ClearSfx first. Stars
 * are granted with GiveStars as pairs of song index and star count.
 */
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Meta.Tests;

public class SongListTests
{
    [Fact]
    public void RowsAreClonedAlternatelyAndShowEachSongsLockState()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<MusicSelectPopupPresenter>());
        g.Frame();
        var rows = g.Get(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.panelMusics.ToList());
        Assert.Equal(10, rows.Count);
        // Rows are instantiated from two prefabs in turn, starting with Even at index 0. The
        // "(Clone)" suffix that instantiating adds is stripped to leave the prefab name.
        Assert.Equal(new[] { "MusicRow_Even", "MusicRow_Odd", "MusicRow_Even", "MusicRow_Odd", "MusicRow_Even" },
            g.Get(() => rows.Take(5).Select(r => r.gameObject.name.Replace("(Clone)", "")).ToArray()));
        (bool select, bool star, bool ad) Buttons(int i) => g.Get(() =>
            (rows[i].buttonSelect!.gameObject.activeSelf, rows[i].buttonStarUnlock!.gameObject.activeSelf, rows[i].buttonAdUnlock!.gameObject.activeSelf));
        Assert.Equal((true, false, false), Buttons(0));   // free
        Assert.Equal((false, true, false), Buttons(2));   // needs 3 stars
        Assert.Equal("3", g.Get(() => rows[2].textMusicLock!.text));
        Assert.Equal((false, false, true), Buttons(4));   // ad song
        Assert.Equal((true, false, false), Buttons(9));   // the letter song reads as open here
        // A song locked by stars hides its title, while row 1 is open and shows the title
        // SoundManager gives for the same index.
        Assert.Equal("???", g.Get(() => rows[2].textMusicTitle!.text));
        Assert.Equal(g.Get(() => SoundManager.Instance.GetSongTitle(1)), g.Get(() => rows[1].textMusicTitle!.text));
        Assert.Equal("SongCup_05", g.Get(() => rows[4].imageScoopCup!.sprite!.texture.name));
    }

    [Fact]
    public void SelectingASongMakesItCurrentAndTheHomeCentresIt()
    {
        using var g = new MetaGame();
        // Opened through the home instead of ViewService, because the test also follows what the
        // home does after the choice. Forget lets the task run on while the test steps the frames.
        g.Do(() => g.HomeView.ShowMusicSelect().Forget());
        g.Frame();
        g.Do(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.panelMusics[1].SelectMusic());
        // Leaves time for the popup to close and for the home to move to the chosen song before
        // both are read.
        g.Seconds(0.6);
        Assert.False(g.Get(() => g.Presenter<MusicSelectPopupPresenter>().IsShow));
        Assert.Equal(1, g.Get(() => SoundManager.Instance.SongIndex));
        Assert.Equal(1, g.Get(() => g.Home.ViewIndex));
    }

    [Fact]
    public void AnAdUnlockSwitchesTheRowInPlace()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<MusicSelectPopupPresenter>());
        g.Frame();
        var row = g.Get(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.panelMusics[4]);
        g.Do(() => row.UnlockAsync(4).Forget());
        g.Seconds(0.3);
        Assert.True(g.Get(() => row.buttonSelect!.gameObject.activeSelf));
        Assert.False(g.Get(() => row.buttonAdUnlock!.gameObject.activeSelf));
        Assert.True(g.Get(() => row.reddotObject!.gameObject.activeSelf));
        Assert.True(g.Get(() => g.Presenter<MusicSelectPopupPresenter>().IsShow));
        // Unlocking is not selecting: the popup stays open and the current song is still 0.
        Assert.Equal(0, g.Get(() => SoundManager.Instance.SongIndex));
    }
}

public class PopupStackTests
{
    [Fact]
    public void BackKeyClosesPopupsInStackOrderAndPlaysTheirSounds()
    {
        using var g = new MetaGame();
        g.ClearSfx();
        g.Do(() => ViewService.Show<MusicSelectPopupPresenter>());
        // Settings is shown last, so the first Escape has to close it and leave the song list open
        // beneath.
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        g.Frame();
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        Assert.False(g.Get(() => g.Presenter<SettingPopupPresenter>().IsShow));
        Assert.True(g.Get(() => g.Presenter<MusicSelectPopupPresenter>().IsShow));
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        Assert.False(g.Get(() => g.Presenter<MusicSelectPopupPresenter>().IsShow));
        g.Host.PressKey(KeyCode.Escape); // nothing left: nothing happens
        g.Frame();
        // Two opens and two closes are expected. The third Escape must add no close sound, or this
        // count would be three.
        Assert.Equal(2, g.Sfx.Count(s => s == "sfx_common_popup_open"));
        Assert.Equal(2, g.Sfx.Count(s => s == "sfx_common_popup_close"));
        Assert.True(g.Get(() => g.Home.IsShow));
    }

    [Fact]
    public void TwoToastsOneSecondApartHideTwoSecondsAfterTheSecond()
    {
        using var g = new MetaGame();
        g.Do(() => UIHomePresenter.ShowToast("first"));
        g.Seconds(1);
        g.Do(() => UIHomePresenter.ShowToast("second"));
        var toast = g.Get(() => g.Presenter<ToastMessagePresenter>());
        Assert.Equal("second", g.Get(() => toast.messageView.textMessage!.text));
        // The second toast appears at 1 s, so this reads at 2.9 s, past the 2 s at which the first
        // toast's own timer would have ended. The next step reaches 3.1 s, just beyond the second
        // toast's two seconds. A message shown again therefore has to restart the countdown.
        g.Seconds(1.9);
        Assert.True(g.Get(() => toast.IsShow));
        g.Seconds(0.2);
        Assert.False(g.Get(() => toast.IsShow));
        Assert.False(g.Get(() => ViewService.presenters.Contains(toast))); // not a popup
    }
}

public class StoryBookTests
{
    [Fact]
    public void PicturesOpenWithTotalStarsAndNarrationPlaysForOpenPicturesTwoToNine()
    {
        using var g = new MetaGame();
        g.GiveStars((0, 3), (1, 3), (2, 3), (3, 3)); // 12 stars; the first star picture needs 2
        Assert.True(g.Get(() => ReddotManager.Instance.IsOn((int)ReddotType.StoryHome)));
        g.Do(() => g.Home.OnClickedStoryBook().Forget());
        g.Frame();
        var story = g.Get(() => g.Presenter<UIStoryPresenter>());
        var pages = g.Get(() => story.storyView.uiStoryViews);
        var open = g.Get(() => pages.Select(p => p.IsUnlock).ToArray());
        // With 12 stars pages 0 to 4 are open, and page 5 is the first locked one because it asks
        // for 14.
        Assert.Equal(new[] { true, true, true, true, true, false, false, false, false, false, false, false }, open);
        Assert.Equal("14", g.Get(() => pages[5].textStar!.text));
        Assert.Equal((true, false), g.Get(() => (pages[0].objOn!.activeSelf, pages[0].objOff!.activeSelf)));
        Assert.Equal((false, true), g.Get(() => (pages[5].objOn!.activeSelf, pages[5].objOff!.activeSelf)));
        // The home is made fully transparent while the book covers it, and gets its alpha back
        // when the book hides.
        Assert.Equal(0f, g.Get(() => g.HomeView.canvasGroup!.alpha));
        g.Seconds(0.3);
        Assert.False(g.Get(() => ReddotManager.Instance.IsOn((int)ReddotType.StoryHome)));

        // Page numbers are zero based and match the number in the sound name. Pages 0 and 1 are
        // open but have no narration, and page 5 has none because it is still locked at 12 stars.
        foreach (var (page, sound) in new[] { (1, (string?)null), (3, "story_cut3"), (4, "story_cut4"), (5, null), (0, null) })
        {
            g.ClearSfx();
            // The sounds were cleared just before, so the list holds only what this page turn
            // caused within 0.7 s. Filtering on "story_cut" drops other effects, such as the page
            // scroll.
            g.Do(() => story.ShowStory(page));
            g.Seconds(0.7);
            var narration = g.Sfx.Where(s => s.StartsWith("story_cut")).ToList();
            if (sound == null) Assert.Empty(narration);
            else Assert.Equal(new[] { sound }, narration);
        }
    }

    [Fact]
    public void WithTooFewStarsTheBookShowsProgressAndLeavesTheDot()
    {
        using var g = new MetaGame();
        g.GiveStars((0, 1));
        g.Do(() => ViewService.Show<UIStoryPresenter>());
        var story = g.Get(() => g.Presenter<UIStoryPresenter>());
        // Page 2 needs two stars and only one was given, hence "1/2" and a visible buy button. The
        // book was opened with no star picture available, so the dot is not marked as watched.
        g.Do(() => story.ShowStory(2));
        g.Seconds(0.5);
        Assert.Equal("1/2", g.Get(() => story.storyView.textUnlock!.text));
        Assert.True(g.Get(() => story.storyView.buttonBuy!.gameObject.activeSelf));
        Assert.False(g.Get(() => DataController.Instance.IsWatchedReddot(1)));
    }

    [Fact]
    public void ArrowButtonsTurnPagesAndHideAtTheEnds()
    {
        using var g = new MetaGame();
        g.Do(() => g.Home.OnClickedStoryBook().Forget());
        g.Frame();
        var story = g.Get(() => g.Presenter<UIStoryPresenter>());
        var view = g.Get(() => story.storyView);
        (bool prev, bool next, string page) State() => g.Get(() =>
            (view.buttonPrev!.gameObject.activeInHierarchy, view.buttonNext!.gameObject.activeInHierarchy, view.textPage!.text));
        Assert.Equal((false, true, "1 / 12"), State());
        // Real taps on the arrows, where the screen shows them.
        Vector3 Centre(Button b) => g.Get(() =>
        {
            var c = new Vector3[4];
            ((RectTransform)b.transform).GetWorldCorners(c);
            // GetWorldCorners fills the array from the bottom left clockwise, so entries 0 and 2
            // are opposite corners and their average is the centre.
            return (c[0] + c[2]) / 2;
        });
        g.Host.ClickWorld(Centre(view.buttonNext!));
        g.Seconds(0.4);
        Assert.Equal(1, g.Get(() => story.viewIndex));
        Assert.Equal((true, true, "2 / 12"), State());
        g.Host.ClickWorld(Centre(view.buttonPrev!));
        g.Seconds(0.4);
        Assert.Equal(0, g.Get(() => story.viewIndex));
        // Index 11 is the last of twelve pages. The label counts from one, so it reads "12 / 12"
        // and only the back arrow remains.
        g.Do(() => story.ShowStory(11));
        g.Seconds(0.4);
        Assert.Equal((true, false, "12 / 12"), State());
        // Big enough for a thumb: at least 70 of the window's 540 pixels across.
        var width = g.Get(() =>
        {
            var c = new Vector3[4];
            ((RectTransform)view.buttonPrev!.transform).GetWorldCorners(c);
            // Opposite corners are projected to the screen, so the difference in x is the arrow's
            // width in window pixels after canvas scaling.
            return Camera.main!.WorldToScreenPoint(c[2]).x - Camera.main.WorldToScreenPoint(c[0]).x;
        });
        Assert.True(width >= 70, $"arrow {width} px wide");
    }

    [Fact]
    public void SwipesMoveBetweenPicturesAndTheBookReopensOnTheLastOne()
    {
        using var g = new MetaGame();
        g.Do(() => g.Home.OnClickedStoryBook().Forget());
        g.Frame();
        var story = g.Get(() => g.Presenter<UIStoryPresenter>());
        g.ClearSfx();
        g.Do(() =>
        {
            // Down at x = 2 and up at x = -1 is a leftward swipe of 3 world units, which turns to
            // the next page. The events are raised directly, so no pointer position has to be
            // simulated.
            InputSystem.Instance.EventDown!(new Vector3(2, 0, 0));
            InputSystem.Instance.EventUp!(new Vector3(-1, 0, 0));
        });
        g.Seconds(0.4);
        Assert.Equal(1, g.Get(() => story.viewIndex));
        Assert.Contains("story_scroll", g.Sfx);
        Assert.Equal(0, g.Get(() => g.Home.ViewIndex)); // the home ignores swipes while the book is open
        g.Do(() => story.Hide());
        g.Frame();
        Assert.Equal(1f, g.Get(() => g.HomeView.canvasGroup!.alpha));
        // Hiding must not reset the page: showing the book again keeps viewIndex at 1.
        g.Do(() => ViewService.Show<UIStoryPresenter>());
        Assert.Equal(1, g.Get(() => story.viewIndex));
    }
}

public class SettingsTests
{
    [Fact]
    public void AStoredLatencyOutsideTheRangeShowsClampedAndIsSavedClamped()
    {
        // The value is stored through the constructor's callback so that it counts as an existing
        // preference. 0.8 lies above the upper limit of 0.5, so the label, the slider and, after
        // closing, the preference all have to read 0.5.
        using var g = new MetaGame(() => PlayerPrefs.SetFloat("Latency", 0.8f));
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        var view = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        Assert.Equal("0.50", g.Get(() => view.textLatency!.text));
        Assert.Equal(0.5f, g.Get(() => view.sliderLatency.value));
        g.Host.PressKey(KeyCode.Escape);
        g.Frame();
        // The default given here is 0, so a missing key could not pass for the clamped value.
        Assert.Equal(0.5f, g.Get(() => PlayerPrefs.GetFloat("Latency", 0f)));
    }

    [Fact]
    public void SoundOffMutesEveryPlayerAndIsRemembered()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        var view = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        g.Do(() => view.buttonOnSound!.onClick.Invoke());
        Assert.False(g.Get(() => SoundManager.Instance.OnSound));
        Assert.True(g.Get(() => SoundManager.Instance.audioSourceSFX.All(s => s.mute) && SoundManager.Instance.audioSourceBGM.mute));
        // The two objects show opposite states: entry 0 is active while sound is off, and entry 1
        // is hidden.
        Assert.Equal((true, false), g.Get(() => (view.buttonSound[0].activeSelf, view.buttonSound[1].activeSelf)));
        // Reading with default 1 proves that 0 was really written.
        Assert.Equal(0, g.Get(() => PlayerPrefs.GetInt("OnSound", 1)));
    }

    [Fact]
    public void ChoosingALanguageRelabelsEveryVisibleTextAtOnce()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        g.Frame();
        var view = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        // Reads the expected text straight from the table row, without going through
        // LocalizationManager. Column names other than KO and JP give English.
        string Text(string key, string column) => g.Get(() =>
        {
            var row = TableLoader.Localization.GetData(key);
            return column == "KO" ? row.KO : column == "JP" ? row.JP : row.EN;
        });
        // The labels are gathered once, before the language changes, so the loop checks that these
        // same components are updated in place, on the popup and on the home behind it.
        var labels = g.Get(() => view.GetComponentsInChildren<LocalizationText>().Concat(g.HomeView.GetComponentsInChildren<LocalizationText>()).ToList());
        Assert.True(labels.Count > 10, $"{labels.Count} labels");

        // Dropdown positions differ from the stored codes: 0 is 23, 1 is 10 and 2 is 22. English
        // comes last so that selecting it is a change from Japanese.
        foreach (var (index, code, column) in new[] { (0, 23, "KO"), (2, 22, "JP"), (1, 10, "EN") })
        {
            g.Do(() => view.dropdownLanguage.value = index);
            Assert.Equal(code, g.Get(() => PlayerPrefs.GetInt("Language", 10)));
            foreach (var l in labels)
            {
                var expected = g.Get(() => LocalizationManager.Instance.Local(l.key));
                Assert.Equal(expected, g.Get(() => l.tmpText!.text));
            }
            // The loop above compares labels with Local, which would agree even if both used the
            // wrong column. This check ties one label to the table itself.
            Assert.Equal(Text("Setting_Title", column), g.Get(() => labels.First(l => l.key == "Setting_Title").tmpText!.text));
        }
    }

    [Fact]
    public void AnUnknownStoredLanguageShowsEnglishAndLeavesTheDropdownAsAuthored()
    {
        // Code 6 has no dropdown entry. Opening the settings must leave the dropdown at 1 and must
        // not overwrite the stored 6, while texts fall back to English.
        using var g = new MetaGame(() => PlayerPrefs.SetInt("Language", 6));
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        g.Frame();
        var view = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        Assert.Equal(1, g.Get(() => view.dropdownLanguage.value));
        Assert.Equal(6, g.Get(() => PlayerPrefs.GetInt("Language", 10)));
        Assert.Equal("PLAY", g.Get(() => g.HomeView.buttonStart!.GetComponentInChildren<TextMeshProUGUI>()!.text));
    }

    [Fact]
    public void VersionPrivacyAndTermsUseTheConfiguration()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        var view = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        Assert.Equal("v" + g.Get(() => Application.version), g.Get(() => view.textVersion!.text));
        g.Do(() => { view.buttonPrivacyPolicy!.onClick.Invoke(); view.buttonTerms!.onClick.Invoke(); });
        // Only the last two opened addresses are compared, in click order: privacy policy first,
        // then terms.
        Assert.Equal(new[] { GameLinks.Current.PrivacyPolicy, GameLinks.Current.TermsOfService }, g.Host.OpenedUrls.TakeLast(2));
    }

    [Fact]
    public void EightSteadyTapsSetTheLatencyAndAStrayTapRestarts()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<SettingPopupPresenter>());
        var view = g.Get(() => g.Presenter<SettingPopupPresenter>().settingView);
        var panel = view.calibrationPanel!;
        g.Do(() => panel.Begin());
        g.Seconds(1);
        Assert.True(g.Get(() => panel.gameObject.activeSelf));
        g.Do(() =>
        {
            // Lateness is measured against whole seconds: these taps are 100 and 120 ms late,
            // which gives the mean of 110 ms that the third tap is judged by.
            panel.Tap(2.10);
            panel.Tap(3.12);
            panel.Tap(4.40); // 290 ms late against a mean of 110: start again
        });
        Assert.Equal(1, g.Get(() => panel.Calibration.Restarts));
        g.Do(() =>
        {
            // n runs from 5 to 12, which is eight taps, each 120 ms late. That completes the
            // calibration, and the latency is stored with the opposite sign, as -0.12.
            for (var n = 5; n < 13; n++) panel.Tap(n + 0.12);
        });
        Assert.False(g.Get(() => panel.IsRunning));
        Assert.Equal(-0.12f, g.Get(() => GameManager.Instance.Latency), 3);
        Assert.Equal("-0.12", g.Get(() => view.textLatency!.text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCalibrationClicksSoundWhateverTheSoundSwitch(bool soundOn)
    {
        using var g = new MetaGame();
        g.Do(() => SoundManager.Instance.OnSound = soundOn);
        var settings = g.Get(() => ViewService.Show<SettingPopupPresenter>());
        var panel = g.Get(() => settings.settingView.calibrationPanel!);
        g.Do(() => panel.Begin());
        // Clicks started: the player goes from silent (or a later point of the clip) to its start.
        var heard = 0;
        // MaxValue stands for silence. A click is counted when the play position drops: from
        // MaxValue to 0.02 counts, 0.02 to 0.04 does not, and 0.04 back to 0.01 counts again.
        // Falling silent raises the value, so it adds nothing.
        var last = float.MaxValue;
        for (var i = 0; i < g.Host.FramesFor(3.5); i++)
        {
            g.Frame();
            // A player that is muted, stopped or without a clip is treated as silent, so a click
            // muted by the sound switch would not be counted.
            var now = g.Get(() => panel.ClickPlayer is { isPlaying: true, mute: false, clip: not null } p ? p.time : float.MaxValue);
            if (now < last) heard++;
            last = now;
        }
        Assert.True(heard >= 3, $"{heard} clicks heard in 3.5 s");
        g.Host.Back();
        g.Frames(2);
        Assert.False(g.Get(() => panel.ClickPlayer!.isPlaying));
        // The clicks must be heard without touching the player's own setting, so the switch still
        // has its starting value.
        Assert.Equal(soundOn, g.Get(() => SoundManager.Instance.OnSound));
    }

    [Fact]
    public void BackInTheCalibrationClosesOnlyThePanelThenTheSettings()
    {
        using var g = new MetaGame();
        var settings = g.Get(() => ViewService.Show<SettingPopupPresenter>());
        var panel = g.Get(() => settings.settingView.calibrationPanel!);
        g.Do(() => panel.Begin());
        g.Seconds(0.5);
        // The panel takes the first Back for itself and stops the calibration. The settings popup
        // closes only on the second, after which the home accepts keys again.
        g.Host.Back();
        g.Frames(2);
        Assert.False(g.Get(() => panel.gameObject.activeSelf));
        Assert.False(g.Get(() => panel.IsRunning));
        Assert.True(g.Get(() => settings.IsShow));
        g.Host.Back();
        g.Frames(2);
        Assert.False(g.Get(() => settings.IsShow));
        Assert.True(g.Get(() => g.Home.AcceptsKeys));
    }
}

public class DotTests
{
    [Fact]
    public void SongDotsFollowTheirRules()
    {
        using var g = new MetaGame();
        // Song dots use key 1000 plus the song index, so 1002 belongs to song 2, which needs 3
        // stars. Key 2 turns on and off together with it here.
        bool On(int key) => g.Get(() => ReddotManager.Instance.IsOn(key));
        Assert.False(On(1000)); // free songs never
        Assert.False(On(1009)); // the letter song never
        Assert.False(On(2));
        g.GiveStars((0, 3));
        Assert.True(On(1002));
        Assert.True(On(2));
        g.Host.Run(() => DataController.Instance.WatchReddot(1002));
        Assert.False(On(1002));
        Assert.False(On(2));
    }

    [Fact]
    public void TheStoryDotStaysOffOnceTheBookWasOpenedWithAPictureAvailable()
    {
        using var g = new MetaGame();
        bool On() => g.Get(() => ReddotManager.Instance.IsOn(1));
        // Opens and closes the book with no stars. That visit must not mark the dot as watched, or
        // it could not light up when two stars make the first picture available.
        g.Do(() => { ViewService.Show<UIStoryPresenter>(); ViewService.Hide<UIStoryPresenter>(); });
        g.GiveStars((0, 2));
        Assert.True(On()); // opening it earlier did not count
        g.Do(() => ViewService.Show<UIStoryPresenter>());
        g.Seconds(0.2);
        Assert.False(On());
        // The total rises from 2 to 8 stars, yet the dot stays off because the book has already
        // been opened with a picture available.
        g.GiveStars((1, 3), (2, 3));
        Assert.False(On());
    }
}

public class WidgetTests
{
    [Fact]
    public void AListScrolledForTenSecondsPlaysItsSoundFourTimes()
    {
        using var g = new MetaGame();
        g.Do(() => ViewService.Show<MusicSelectPopupPresenter>());
        g.Frame();
        var sound = g.Get(() => g.Presenter<MusicSelectPopupPresenter>().musicSelectPopupView.GetComponentInChildren<ScrollSound>()!);
        g.ClearSfx();
        // 600 frames make ten seconds at 60 frames a second. PlaySound is called on each of them
        // with a new scroll position, so the four plays show that the widget limits its own rate.
        for (var frame = 0; frame < 600; frame++)
        {
            g.Do(() => sound.PlaySound(new Vector2(0, frame / 600f)));
            g.Frame();
        }
        Assert.Equal(4, g.Sfx.Count(s => s == "sfx_common_list_scroll"));
    }

    [Fact]
    public void ALinkButtonOpensItsPageAndEndsTheReviewRequests()
    {
        using var g = new MetaGame();
        g.Do(() =>
        {
            // The link is built by hand, with its address assigned after the component is added,
            // so the click has to use the address as it is then.
            var go = new GameObject("Link", typeof(RectTransform));
            var button = go.AddComponent<Button>();
            go.AddComponent<ButtonURL>().aosURL = "https://gumbop.example.org/news";
            button.onClick.Invoke();
        });
        // -1 is the win count that marks review requests as ended.
        Assert.Equal(-1, g.Get(() => DataController.Instance.WinCount));
        Assert.Contains("https://gumbop.example.org/news", g.Host.OpenedUrls);
    }

    /// <summary>
    /// Two non-web schemes, a text that is no address and an empty string. Each must both return
    /// false and leave the host's list of opened addresses empty.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        using var h = new MetaHost();
        h.Invoke(() => Assert.False(GameLinks.Open(url)));
        Assert.Empty(h.Host.OpenedUrls);
    }
}
