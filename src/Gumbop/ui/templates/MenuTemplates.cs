/*
 * Builds the song list with its two row looks, the story book with its pages, and the settings
 * popup with its calibration box. The song list and the settings start from the Popup helper; the
 * story book fills the whole screen and sets up its own background and close button. BuildSongList
 * clones the row templates by path, so Register has to have run for both rows before the list is
 * built. The builders fix only the starting look, with placeholder texts and hidden alternatives,
 * and hand the changing parts to the view, row or page component that updates them.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
using static Gumbop.UiKit;

namespace Gumbop;

/// <summary>The song list, the story book and the settings popup.</summary>
public static class MenuTemplates
{
    /// <summary>
    /// Used both to register the rows and to load them in BuildSongList, so the two ends cannot
    /// drift apart.
    /// </summary>
    public const string RowEven = "Prefab/MusicRow_Even";
    public const string RowOdd = "Prefab/MusicRow_Odd";
    /// <summary>
    /// The viewport's width and the place of the row's buttons are worked out from this; the title,
    /// stars and score are at fixed positions.
    /// </summary>
    public const float RowWidth = 860f;
    public const float RowHeight = 230f;

    public const float CardWidth = 880f;
    public const float CardHeight = 960f;
    /// <summary>
    /// Distance between the centres of neighbouring cards. With cards 880 wide it leaves a gap of
    /// 80 between them.
    /// </summary>
    public const float CardStep = 960f;
    public const float FirstCardX = 540f;
    /// <summary>
    /// Counts the closing page that is still to come. Each page takes a picture and a caption by
    /// its number, so raising this calls for a new sprite and a new caption text too.
    /// </summary>
    public const int StoryPages = 12;

    public static void Register()
    {
        Resources.RegisterTemplate("View/MusicSelectPopupView", BuildSongList);
        Resources.RegisterTemplate(RowEven, () => BuildRow(even: true));
        Resources.RegisterTemplate(RowOdd, () => BuildRow(even: false));
        Resources.RegisterTemplate("View/UIStoryView", BuildStory);
        Resources.RegisterTemplate("View/SettingPopupView", BuildSettings);
    }

    /// <summary>
    /// The panel sits 60 off the centre, and the root is returned as well, because the settings
    /// popup places its calibration overlay beside the panel and not inside it.
    /// </summary>
    private static (GameObject go, RectTransform root, RectTransform panel, T view) Popup<T>(string name, Vector2 size) where T : PopupView
    {
        var (go, root) = ScreenRoot(name);
        var view = go.AddComponent<T>();
        Dimmer(root);
        var panel = Centred("Panel", root, size, new Vector2(0, 60));
        Picture(panel, "UI_Panel", raycast: true);
        view.buttonExit = CloseButton(panel);
        return (go, root, panel, view);
    }

    // ---- song list ----

    private static GameObject BuildSongList()
    {
        var (go, _, panel, view) = Popup<MusicSelectPopupView>("MusicSelectPopupView", new Vector2(960, 1600));
        Localized(At("Title", panel, new Vector2(480, 100), new Vector2(600, 100)), "SongList_Title", 64, Ink, bold: true);
        var chip = At("Stars", panel, new Vector2(170, 100), new Vector2(230, 100));
        Picture(chip, "UI_PanelPink");
        Picture(At("Icon", chip, new Vector2(60, 50), new Vector2(76, 76)), "Icon_Star");
        view.textStar = Label(At("Count", chip, new Vector2(150, 52), new Vector2(130, 80)), "0", 52, Ink, bold: true);

        // 20 wider than a row, which the list's side padding of 10 and 10 takes up again, so rows
        // come out at exactly RowWidth. Vertically it spans 880 ± 670, from 210 to 1550 of the
        // panel's 1600.
        var viewport = At("Scroll View", panel, new Vector2(480, 880), new Vector2(RowWidth + 20, 1340));
        var mask = viewport.gameObject.AddComponent<Image>();
        mask.sprite = UiArt.Or("UI_White");
        // Almost invisible, but as a raycast target it lets a drag that starts in the gaps between
        // rows still reach the scroll view.
        mask.color = new Color(1, 1, 1, 0.01f);
        mask.raycastTarget = true;
        // Clips the rows at the edges of the viewport; without it they would draw over the title
        // and past the panel.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Node("Content", viewport);
        // Pinned to the viewport's top with the pivot at its upper edge, so the list grows
        // downwards as rows are added and the first row stays at the top.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        var list = content.gameObject.AddComponent<VerticalLayoutGroup>();
        list.padding = new RectOffset(10, 10, 10, 10);
        list.spacing = 18;
        // The group sets the size of the rows, so a row's height comes from its LayoutElement and
        // not from its rectangle.
        list.childControlWidth = true;
        list.childControlHeight = true;
        list.childForceExpandHeight = false;
        // Gives the content the height of its rows, which is what the scroll view measures its
        // range by. Two rows need 10 + 230 + 18 + 230 + 10 = 498.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        viewport.gameObject.AddComponent<ScrollSound>();
        view.ParentMusicPanel = content;

        // Two ready rows; the list clones them for the other songs.
        foreach (var path in new[] { RowEven, RowOdd })
        {
            // The load is taken to succeed: an unregistered row path would fail right here, while
            // the list is being built.
            var row = Gumbop.Engine.Object.Instantiate(Resources.Load<GameObject>(path)!, content);
            // Order matters: index 0 is the even row and index 1 the odd one. The start-up
            // prebuild calls EnsureRows with the song count afterwards.
            view.panelMusics.Add(row.GetComponent<PanelMusicSelect>()!);
        }
        return go;
    }

    private static GameObject BuildRow(bool even)
    {
        var go = new GameObject(even ? "MusicRow_Even" : "MusicRow_Odd", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(RowWidth, RowHeight);
        // The song list's layout group controls height and reads it from here. Without this
        // element the size set above would not hold inside the list.
        go.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var row = go.AddComponent<PanelMusicSelect>();
        Picture(rt, even ? "UI_PanelPink" : "UI_PanelMint");

        var cup = At("Cup", rt, new Vector2(130, RowHeight / 2), new Vector2(180, 180));
        row.imageScoopCup = Picture(cup, "SongCup_01");
        // Keeps a cup picture of other proportions from being stretched to the square.
        row.imageScoopCup.preserveAspect = true;
        // A child of the cup with the same size, so the overlay covers exactly the picture and
        // leaves the rest of the row readable.
        var lockGo = Centred("Lock", cup, new Vector2(180, 180));
        Picture(lockGo, "UI_LockOverlay", new Color(1, 1, 1, 0.8f));
        Picture(Centred("Icon", lockGo, new Vector2(100, 100)), "Icon_Lock");
        row.objLock = lockGo.gameObject;
        row.reddotObject = Dot(cup, new Vector2(-6, -6), ReddotType.MusicPanel, 0, 56);

        // Clear of the row's button; long titles take a second line before they shrink.
        row.textMusicTitle = Label(At("Title", rt, new Vector2(420, 70), new Vector2(380, 104)), "???", 44, Ink, bold: true, TextAlignmentOptions.Left);
        // Two lines of at most 44 shrink down to 24 if needed. The box spans 230 to 610, and the
        // button begins at 735 - 105 = 630.
        row.textMusicTitle.enableAutoSizing = true;
        row.textMusicTitle.fontSizeMin = 24;
        row.textMusicTitle.fontSizeMax = 44;
        row.textMusicTitle.lineSpacing = -10;

        var unlocked = Stretch("Unlocked", rt);
        row.objUnlock = unlocked.gameObject;
        // Each filled star lies on an empty slot with the same centre, at x 258, 314 and 370. Only
        // the filled ones go to the row, so hiding one uncovers the empty star beneath it.
        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var c = new Vector2(258 + i * 56, 160);
            Picture(At("Slot" + i, unlocked, c, new Vector2(52, 52)), "Icon_StarEmpty");
            stars[i] = Picture(At("Star" + i, unlocked, c, new Vector2(52, 52)), "Icon_Star");
        }
        row.imageStar = stars;
        OneLine(Localized(At("BestLabel", unlocked, new Vector2(460, 160), new Vector2(120, 50)), "Home_BestScore", 28, SoftInk, bold: true), 0.65f);
        row.textMusicScore = OneLine(Label(At("Score", unlocked, new Vector2(572, 160), new Vector2(90, 56)), "0", 36, Ink, bold: true, TextAlignmentOptions.Left), 0.6f);

        var buttonSize = new Vector2(210, 130);
        // The button's centre is 125 from the right edge. At 210 wide it spans 630 to 840 and
        // leaves 20 free. All three buttons of the row use this spot and size.
        var at = new Vector2(RowWidth - 125, RowHeight / 2);
        row.buttonSelect = PillButton(At("ButtonSelect", rt, at, buttonSize), "UI_Button_Mint", null, "SongList_Select", 40);

        var starUnlock = At("ButtonStarUnlock", rt, at, buttonSize);
        // Created without icon or text because the lock, the star and the count are placed by hand
        // on top of it.
        row.buttonStarUnlock = PillButton(starUnlock, "UI_Button_Gray", null, null);
        Picture(At("Lock", starUnlock, new Vector2(52, 62), new Vector2(64, 64)), "Icon_Lock");
        Picture(At("Star", starUnlock, new Vector2(112, 62), new Vector2(60, 60)), "Icon_Star");
        row.textMusicLock = Label(At("Count", starUnlock, new Vector2(168, 64), new Vector2(70, 70)), "0", 44, Color.white, bold: true);

        var adUnlock = At("ButtonAdUnlock", rt, at, buttonSize);
        row.buttonAdUnlock = PillButton(adUnlock, "UI_Button_Sky", null, null);
        Picture(At("Video", adUnlock, new Vector2(105, 62), new Vector2(84, 84)), "Icon_Video");
        // The three buttons overlap exactly, so only the select button starts visible. Code that
        // shows one of them has to hide the other two.
        row.buttonStarUnlock.gameObject.SetActive(false);
        row.buttonAdUnlock.gameObject.SetActive(false);

        row.objPlayerSong = HomeTemplates.PlayerSongBadge(rt, new Vector2(130, 30), new Vector2(190, 52), 28);
        // Takes the same line as the stars and the best score, y 160, and reaches into the
        // button's area, so it starts hidden.
        var reason = At("Reason", rt, new Vector2(520, 160), new Vector2(560, 70));
        row.textReason = Label(reason, "", 28, SoftInk, bold: true, TextAlignmentOptions.Left);
        row.textReason.enableAutoSizing = true;
        row.textReason.fontSizeMin = 18;
        row.textReason.fontSizeMax = 28;
        reason.gameObject.SetActive(false);
        return go;
    }

    // ---- story book ----

    /// <summary>Container x that puts a centred card on the screen's centre line.</summary>
    public static float StoryContainerX => Width / 2f - (CardWidth / 2f + Carousel.CentreOffset);

    /// <summary>
    /// Does not use Popup, as the book has neither dimmer nor centred panel; its background covers
    /// the screen and buttonExit is set here by hand. The strip, the pages, the arrows and the
    /// texts stored in the view are the ones UIStoryView.ShowView works on.
    /// </summary>
    private static GameObject BuildStory()
    {
        var (go, root) = ScreenRoot("UIStoryView");
        var view = go.AddComponent<UIStoryView>();
        var bg = Centred("Background", root, new Vector2(Width, Height));
        Picture(bg, "BG_Paper", raycast: true);
        // The book owns the pointer while open: swipes reach it through the input relay.
        bg.gameObject.AddComponent<PanelInput>();
        var header = At("Header", root, new Vector2(540, 260), new Vector2(620, 120));
        Picture(header, "UI_PanelPink");
        Picture(At("Icon", header, new Vector2(80, 60), new Vector2(90, 90)), "Icon_StoryBook");
        Localized(At("Title", header, new Vector2(340, 62), new Vector2(440, 100)), "Story_Title", 60, Ink, bold: true);
        var close = At("Close", root, new Vector2(960, 260), new Vector2(130, 137));
        view.buttonExit = RoundButton(close, "UI_RoundButton_Pink", "Icon_Close", null, soundIn: false);

        var area = Node("Pages", root);
        area.anchorMin = area.anchorMax = new Vector2(0, 1);
        area.pivot = new Vector2(0, 0.5f);
        area.sizeDelta = new Vector2(Width, CardHeight);
        // Page i has its centre at 540 + 960 i. The centring rule moves the strip to 440 - (540 +
        // 960 i) + 200 = 100 - 960 i, the container lies at Width / 2 - 640, and the sum is Width
        // / 2 for any page.
        area.anchoredPosition = new Vector2(StoryContainerX, -900);
        var strip = Node("Strip", area);
        // Shares the container's pivot point, so local x starts from zero at the container's left
        // edge, as the centring rule expects.
        strip.anchorMin = strip.anchorMax = strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = new Vector2(CardWidth, CardHeight);
        view.view = strip;

        var pages = new UIPictureView[StoryPages];
        for (var i = 0; i < StoryPages; i++)
        {
            // The index fixes the sprite, the caption and the place in the strip, and it is also
            // the index ShowView is called with, so pages have to stay in reading order.
            pages[i] = BuildPage(strip, i);
            // Placed by hand, with no layout group: centres fall at 540, 1500, 2460 and so on, up
            // to 11100 for the twelfth page. The page's anchor coincides with the strip's pivot,
            // so this local x is the card's centre.
            pages[i].transform.localPosition = new Vector3(FirstCardX + CardStep * i, 0, 0);
        }
        // The last page is the one still to come: it stays closed whatever the stars.
        pages[^1].Unlock(false, 0);
        // UIStoryView.Unlock opens index 0 without conditions and leaves the last index alone, so
        // the free page must come first and the closing page last.
        view.uiStoryViews = pages;

        // Under the page: big arrows either side of the page number, then the unlock button.
        view.buttonPrev = RoundButton(At("ButtonPrev", root, new Vector2(190, 1500), new Vector2(150, 158)), "UI_RoundButton_Sky", "Icon_ArrowLeft", null);
        view.buttonNext = RoundButton(At("ButtonNext", root, new Vector2(890, 1500), new Vector2(150, 158)), "UI_RoundButton_Sky", "Icon_ArrowRight", null);
        var pageChip = At("PageIndex", root, new Vector2(540, 1500), new Vector2(230, 96));
        Picture(pageChip, "UI_Panel", new Color(1, 1, 1, 0.85f));
        // The text here is replaced as soon as ShowView writes the page number and the page count.
        view.textPage = Label(Stretch("Text", pageChip), "1 / 1", 46, SoftInk, bold: true);

        var buy = At("ButtonBuy", root, new Vector2(540, 1730), new Vector2(760, 170));
        view.buttonBuy = PillButton(buy, "UI_Button_Yellow", null, null);
        // Star and count side by side, the pair centred on the button.
        Picture(At("Icon", buy, new Vector2(290, 80), new Vector2(110, 110)), "Icon_Star");
        view.textUnlock = OneLine(Label(At("Progress", buy, new Vector2(460, 80), new Vector2(220, 110)), "0/0", 64, Color.white, bold: true, TextAlignmentOptions.Left));
        // The negative y puts the hint above the button's top edge. As a child of the button it is
        // shown and hidden together with it.
        Localized(At("Hint", buy, new Vector2(380, -50), new Vector2(900, 70)), "Story_Unlock", 40, SoftInk, bold: true);
        // Hidden until ShowView finds a page other than the first and too few stars.
        buy.gameObject.SetActive(false);
        return go;
    }

    /// <summary>
    /// Makes a page with two full-size halves, open and closed, of which UIPictureView.Unlock shows
    /// one at a time. Both use the same sprite at the same place, so opening a page seems to light
    /// up the picture where it stands.
    /// </summary>
    private static UIPictureView BuildPage(RectTransform strip, int index)
    {
        var rt = Node("Page " + (index + 1), strip);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        // The centred pivot makes the page's local x its centre, which ShowView passes to the
        // carousel's centring.
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(CardWidth, CardHeight);
        var page = rt.gameObject.AddComponent<UIPictureView>();
        Picture(rt, "UI_Paper");
        // The sprite number has two digits but the caption key has none: index 0 takes Story_01
        // and Story_Page_1, index 9 takes Story_10 and Story_Page_10.
        var sprite = $"Story_{index + 1:00}";

        var on = Stretch("Open", rt);
        Picture(At("Picture", on, new Vector2(CardWidth / 2, 360), new Vector2(800, 600)), sprite);
        Localized(At("Caption", on, new Vector2(CardWidth / 2, 790), new Vector2(780, 240)), $"Story_Page_{index + 1}", 42, Ink);
        page.objOn = on.gameObject;

        var off = Stretch("Closed", rt);
        page.objOff = off.gameObject;
        // The tint multiplies the sprite's colours down to about a third, so the picture can be
        // made out but not enjoyed before it is opened.
        Picture(At("Picture", off, new Vector2(CardWidth / 2, 360), new Vector2(800, 600)), sprite, new Color(0.35f, 0.3f, 0.35f, 1f));
        Picture(At("Veil", off, new Vector2(CardWidth / 2, 360), new Vector2(800, 600)), "UI_LockOverlay", new Color(1, 1, 1, 0.7f));
        Picture(At("Lock", off, new Vector2(CardWidth / 2, 330), new Vector2(200, 200)), "Icon_Lock");
        // The last page carries a notice in place of a price. Its textStar stays null, and
        // UIPictureView.Star skips the text in that case, so Unlock can still be called on it.
        if (index < StoryPages - 1)
        {
            Picture(At("Star", off, new Vector2(CardWidth / 2 - 70, 790), new Vector2(110, 110)), "Icon_Star");
            page.textStar = Label(At("Need", off, new Vector2(CardWidth / 2 + 60, 792), new Vector2(200, 110)), "0", 72, Ink, bold: true);
        }
        else
        {
            Localized(At("Soon", off, new Vector2(CardWidth / 2, 790), new Vector2(780, 120)), "Story_ComingSoon", 52, Ink, bold: true);
        }
        // Starts the first page open and the others closed, so exactly one half of each page is
        // active even before UIStoryView.Unlock has run.
        page.Unlock(index == 0, 0);
        return page;
    }

    // ---- settings ----

    private static TextMeshProUGUI RowLabel(RectTransform panel, string key, float y) =>
        Localized(At("Label " + key, panel, new Vector2(270, y), new Vector2(420, 80)), key, 48, Ink, bold: true, TextAlignmentOptions.Left);

    private static GameObject BuildSettings()
    {
        var (go, root, panel, view) = Popup<SettingPopupView>("SettingPopupView", new Vector2(960, 1600));
        Localized(At("Title", panel, new Vector2(480, 100), new Vector2(600, 100)), "Setting_Title", 64, Ink, bold: true);

        RowLabel(panel, "Setting_Sound", 250);
        var on = At("ButtonOnSound", panel, new Vector2(720, 250), new Vector2(300, 120));
        view.buttonOnSound = PillButton(on, "UI_Button_Mint", "Icon_SoundOn", "Setting_SoundOn", 44);
        var off = At("ButtonOffSound", panel, new Vector2(720, 250), new Vector2(300, 120));
        view.buttonOffSound = PillButton(off, "UI_Button_Gray", "Icon_SoundOff", "Setting_SoundOff", 44);
        // Index 0 is the off button and index 1 the on button. Both occupy the same place, so the
        // view has to show one and hide the other, and swapping the entries would reverse what it
        // shows.
        view.buttonSound = new[] { off.gameObject, on.gameObject };

        RowLabel(panel, "Setting_Latency", 410);
        var tip = At("ButtonLatencyTip", panel, new Vector2(560, 410), new Vector2(90, 95));
        view.buttonLatencytTip = RoundButton(tip, "UI_RoundButton_Yellow", "Icon_Note", null);
        view.textLatency = Label(At("LatencyValue", panel, new Vector2(790, 410), new Vector2(220, 80)), "0.00", 48, SoftInk, bold: true);
        // The limits come from LatencyCalibration, so the slider covers the same range as that
        // class defines.
        view.sliderLatency = MakeSlider(At("SliderLatency", panel, new Vector2(480, 510), new Vector2(760, 56)), LatencyCalibration.MinLatency, LatencyCalibration.MaxLatency);
        var calibrate = At("ButtonCalibrate", panel, new Vector2(480, 620), new Vector2(460, 110));
        view.buttonCalibrate = PillButton(calibrate, "UI_Button_Sky", "Icon_Note", "Setting_Calibrate", 40);

        RowLabel(panel, "Setting_TouchSensitivity", 760);
        view.textTouchSensitivity = Label(At("TouchValue", panel, new Vector2(790, 760), new Vector2(220, 80)), "1.00", 48, SoftInk, bold: true);
        view.sliderTouchSensitivity = MakeSlider(At("SliderTouch", panel, new Vector2(480, 860), new Vector2(760, 56)), 0.5f, 2f);

        RowLabel(panel, "Setting_Language", 990);
        view.dropdownLanguage = MakeLanguageDropdown(At("DropdownLanguage", panel, new Vector2(480, 1090), new Vector2(760, 110)));

        var letter = At("ButtonDearMyFriend", panel, new Vector2(480, 1240), new Vector2(620, 130));
        view.buttonDearMyFriend = PillButton(letter, "UI_Button_Yellow", "Icon_Letter", "Setting_Letter", 46);
        view.buttonPrivacyPolicy = PillButton(At("ButtonPrivacy", panel, new Vector2(270, 1380), new Vector2(380, 100)), "UI_Button_Gray", null, "Setting_Privacy", 34);
        view.buttonTerms = PillButton(At("ButtonTerms", panel, new Vector2(690, 1380), new Vector2(380, 100)), "UI_Button_Gray", null, "Setting_Terms", 34);
        view.buttonSupport = PillButton(At("ButtonSupport", panel, new Vector2(270, 1490), new Vector2(380, 90)), "UI_Button_Gray", null, "Setting_Support", 32);
        view.textVersion = Label(At("Version", panel, new Vector2(690, 1490), new Vector2(380, 70)), "v", 38, SoftInk, bold: true);

        // Built last and under the root, so it draws over the whole settings panel and its dimmer
        // covers the panel as well.
        view.calibrationPanel = BuildCalibration(root);
        return go;
    }

    /// <summary>
    /// Needs a rectangle with its size already set, because the arrow's position is worked out from
    /// sizeDelta.
    /// </summary>
    private static Dropdown MakeLanguageDropdown(RectTransform rt)
    {
        Picture(rt, "UI_Paper", raycast: true);
        var dd = rt.gameObject.AddComponent<Dropdown>();
        var caption = Node("Label", rt);
        caption.anchorMin = Vector2.zero;
        caption.anchorMax = Vector2.one;
        caption.offsetMin = new Vector2(40, 0);
        // Keeps the caption clear of the arrow: in a box 760 wide the text ends at 650, and the
        // arrow spans 660 to 740.
        caption.offsetMax = new Vector2(-110, 0);
        var text = caption.gameObject.AddComponent<Text>();
        text.fontSize = 46;
        text.color = Ink;
        text.alignment = TextAnchor.MiddleLeft;
        text.raycastTarget = false;
        // The dropdown writes the chosen option's name into this text, so it starts without any of
        // its own.
        dd.captionText = text;
        Label(At("Arrow", rt, new Vector2(rt.sizeDelta.x - 60, rt.sizeDelta.y / 2), new Vector2(80, 80)), "▼", 40, Pink, bold: true);
        // The languages' own names, in the fixed order of the language codes.
        foreach (var name in new[] { "한국어", "English", "日本語", "简体中文", "繁體中文" })
            dd.options.Add(new Dropdown.OptionData(name));
        // Authored on English, which a first launch shows.
        dd.SetValueWithoutNotify(1);
        // Puts the name at index 1, English, into the caption. The value was set without
        // notification, so no language change is triggered while the popup is being built.
        dd.RefreshShownValue();
        rt.gameObject.AddComponent<ButtonSound>().isIn = true;
        return dd;
    }

    /// <summary>
    /// An overlay with its own dimmer, box and close button, so closing it does not close the
    /// settings behind it. The returned component is kept by the settings view, which needs it to
    /// reach the inactive object.
    /// </summary>
    private static LatencyCalibrationPanel BuildCalibration(RectTransform root)
    {
        var rt = Stretch("Calibration", root);
        var panelComp = rt.gameObject.AddComponent<LatencyCalibrationPanel>();
        Dimmer(rt);
        var box = Centred("Box", rt, new Vector2(880, 1000), new Vector2(0, 40));
        Picture(box, "UI_Panel", raycast: true);
        Localized(At("Title", box, new Vector2(440, 110), new Vector2(640, 100)), "Setting_CalibrateTitle", 58, Ink, bold: true);
        panelComp.textStatus = Localized(At("Status", box, new Vector2(440, 260), new Vector2(760, 150)), "Setting_CalibrateListen", 42, SoftInk);

        var tap = At("ButtonTap", box, new Vector2(440, 560), new Vector2(340, 359));
        Picture(tap, "UI_RoundButton_Pink", raycast: true);
        Picture(Centred("Icon", tap, new Vector2(180, 180), new Vector2(0, -10)), "Icon_Note");
        panelComp.buttonTap = tap.gameObject.AddComponent<PressRelay>();

        // One mark for each tap the calibration asks for, so the row's length follows TapsNeeded.
        var marks = new GameObject[LatencyCalibration.TapsNeeded];
        for (var i = 0; i < marks.Length; i++)
        {
            // 3.5 is the middle index of eight marks, 0 to 7: they run from 440 - 315 = 125 to 440
            // + 315 = 755, even on both sides of the box's centre. Another number of taps needs
            // another middle.
            var c = new Vector2(440 + (i - 3.5f) * 90, 830);
            Picture(At("Slot" + i, box, c, new Vector2(70, 70)), "Icon_StarEmpty");
            var m = At("Mark" + i, box, c, new Vector2(70, 70));
            Picture(m, "Icon_Star");
            // Only the filled star is handed over; the empty slot beneath it stays and shows which
            // taps are still to come.
            marks[i] = m.gameObject;
        }
        panelComp.tapMarks = marks;
        panelComp.buttonClose = CloseButton(box);
        // Inactive from the start, so the settings popup opens without it.
        rt.gameObject.SetActive(false);
        return panelComp;
    }
}
