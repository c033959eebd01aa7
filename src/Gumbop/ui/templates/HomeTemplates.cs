/*
 * Builds the home screen with its star count, song carousel, start button and bottom row, and one
 * panel template for each song picture. The carousel's container and strip are placed so that the
 * shared Carousel arithmetic, which moves the strip's local x, brings a panel to the middle of the
 * screen. The start button and the three things that can cover it share one spot, and their
 * objects are handed to the view to be switched. PlayerSongBadge is also used by the song list's
 * rows.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
using static Gumbop.UiKit;

namespace Gumbop;

/// <summary>The home screen and its song panels.</summary>
public static class HomeTemplates
{
    /// <summary>
    /// The strip's padding and spacing and the container's x are derived from this width, so
    /// changing it moves the panels along and keeps the centring true. The fixed positions inside
    /// BuildPanel would need checking by hand.
    /// </summary>
    public const float PanelWidth = 704f;
    public const float PanelHeight = 920f;
    public const float CarouselY = 800f;
    /// <summary>
    /// Shared by the start button and its three covers, which have to stay exactly on top of one
    /// another.
    /// </summary>
    public const float StartY = 1390f;

    /// <summary>
    /// The strip's container sits so that the centring rule (half a panel − panel x + 200) puts the
    /// chosen panel's centre on the screen's centre line.
    /// </summary>
    public static float StripContainerX => Width / 2f - (PanelWidth / 2f + Carousel.CentreOffset);

    public static void Register()
    {
        Resources.RegisterTemplate("View/UIHomeView", BuildHome);
        // One panel template per song picture; the song table names which one each song uses.
        for (var i = 1; i <= 20; i++)
        {
            // Declared inside the loop so that each builder captures its own name. Capturing i
            // instead would give all the builders the value it has after the loop. The two-digit
            // format gives PanelMusic_01 up to PanelMusic_20.
            var name = $"PanelMusic_{i:00}";
            Resources.RegisterTemplate("Prefab/" + name, () => BuildPanel(name));
        }
    }

    private static GameObject BuildHome()
    {
        var (go, root) = ScreenRoot("UIHomeView");
        var view = go.AddComponent<UIHomeView>();
        view.canvasGroup = go.AddComponent<CanvasGroup>();

        var bg = Centred("Background", root, new Vector2(Width, Height));
        Picture(bg, "BG_Home");
        // Swipes anywhere off the buttons reach the carousel through the input relay.
        var swipe = Stretch("SwipeArea", root);
        // Fully transparent, yet still a raycast target, so it catches pointers without being
        // seen. It is made before the buttons, which therefore lie above it and keep their own
        // taps.
        Picture(swipe, "UI_White", new Color(1, 1, 1, 0f), raycast: true);
        swipe.gameObject.AddComponent<PanelInput>();

        // Top bar, under the banner strip.
        var starChip = At("Stars", root, new Vector2(190, 250), new Vector2(300, 120));
        Picture(starChip, "UI_Panel");
        Picture(At("Icon", starChip, new Vector2(75, 60), new Vector2(96, 96)), "Icon_Star");
        view.textStar = Label(At("Count", starChip, new Vector2(190, 62), new Vector2(170, 90)), "0", 64, Ink, bold: true);

        var indexChip = At("SongIndex", root, new Vector2(540, 250), new Vector2(230, 96));
        Picture(indexChip, "UI_Panel", new Color(1, 1, 1, 0.85f));
        view.textMusicIndex = Label(Stretch("Text", indexChip), "1 / 1", 46, SoftInk, bold: true);

        view.buttonSetting = RoundButton(At("ButtonSetting", root, new Vector2(950, 250), new Vector2(130, 137)), "UI_RoundButton_Sky", "Icon_Settings", null);

        // The carousel: a strip of panels that the centring tween and the finger move.
        var area = Node("Carousel", root);
        // Hung from the screen's top left with the pivot on its own left edge: x is where the
        // container begins, and y is negative because it counts down from the top.
        area.anchorMin = area.anchorMax = new Vector2(0, 1);
        area.pivot = new Vector2(0, 0.5f);
        area.sizeDelta = new Vector2(Width, PanelHeight);
        // Worked through for the first panel, centre at 568: the centring rule puts the strip at
        // 352 - 568 + 200 = -16, the container sits at Width / 2 - 552, and the three together,
        // -16 - 552 + 568, cancel out to leave Width / 2.
        area.anchoredPosition = new Vector2(StripContainerX, -CarouselY);
        var strip = Node("Strip", area);
        // Anchor and pivot both match the container's pivot, so the strip's local x and its
        // anchored x are the same number. The carousel's tweens on local x depend on that.
        strip.anchorMin = strip.anchorMax = strip.pivot = new Vector2(0, 0.5f);
        strip.sizeDelta = new Vector2(PanelWidth, PanelHeight);
        strip.anchoredPosition = Vector2.zero;
        view.view = strip;
        // Lays the panels out at 568 + 766 i until the first centring switches it off.
        var layout = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The padding comes to 568 - 352 = 216 and the spacing to 766 - 704 = 62. The second
        // panel's centre is then at 216 + 704 + 62 + 352 = 1334, which is 568 + 766.
        layout.padding = new RectOffset((int)(Carousel.FirstPanelX - PanelWidth / 2f), 0, 0, 0);
        layout.spacing = Carousel.PanelStep - PanelWidth;
        layout.childAlignment = TextAnchor.MiddleLeft;
        // The panels keep their own 704 by 920 and are not spread out over spare room; either
        // would upset the fixed step between centres.
        layout.childControlWidth = layout.childControlHeight = false;
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        view.musicLayoutGroup = layout;
        var fitter = strip.gameObject.AddComponent<ContentSizeFitter>();
        // The strip's width follows its panels: three of them need 216 + 3 × 704 + 2 × 62 = 2452.
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        view.musicContentSizeFitter = fitter;

        // Start, and the locks that cover it.
        var startSize = new Vector2(580, 190);
        view.buttonStart = PillButton(At("ButtonStart", root, new Vector2(540, StartY), startSize), "UI_Button_Pink", "Icon_Play", "Home_Start", 72);

        // Lies over the start button as a raycast target, so while it is active the taps land here
        // and not on Start.
        var starLock = At("StarLock", root, new Vector2(540, StartY), startSize);
        Picture(starLock, "UI_Button_Gray", raycast: true);
        view.buttonStar = starLock.gameObject.AddComponent<Button>();
        starLock.gameObject.AddComponent<ButtonSound>();
        Picture(At("Lock", starLock, new Vector2(120, 90), new Vector2(110, 110)), "Icon_Lock");
        Picture(At("Star", starLock, new Vector2(270, 90), new Vector2(100, 100)), "Icon_Star");
        view.textLockStar = Label(At("Count", starLock, new Vector2(420, 92), new Vector2(200, 110)), "0", 76, Color.white, bold: true);
        // A child of the lock, so it disappears with it, yet it is kept in its own field to be
        // switched alone. At y 245 in a button 190 high, it sits just below the lower edge.
        view.objStarLockHint = Localized(At("Hint", starLock, new Vector2(290, 245), new Vector2(900, 70)), "Home_NeedStar", 40, SoftInk, bold: true).gameObject;
        view.objStarLock = starLock.gameObject;

        var adLock = At("AdLock", root, new Vector2(540, StartY), startSize);
        view.buttonAd = PillButton(adLock, "UI_Button_Sky", "Icon_Video", "Home_UnlockAd", 46);
        view.objAdLock = adLock.gameObject;

        var letter = At("ButtonLetter", root, new Vector2(540, StartY), startSize);
        view.buttonLetter = PillButton(letter, "UI_Button_Yellow", "Icon_Letter", "Home_Letter", 50);
        Localized(At("Hint", letter, new Vector2(290, 245), new Vector2(900, 70)), "Home_LetterLock", 40, SoftInk, bold: true);
        // All three covers start hidden, leaving the plain start button in view until the view
        // decides which one applies.
        starLock.gameObject.SetActive(false);
        adLock.gameObject.SetActive(false);
        letter.gameObject.SetActive(false);

        // Bottom row.
        var songs = At("ButtonMusicSelect", root, new Vector2(330, 1690), new Vector2(170, 180));
        view.buttonMusicSelect = RoundButton(songs, "UI_RoundButton_Mint", "Icon_SongList", "Home_SongList");
        view.reddotMusic = Dot(songs, new Vector2(-22, -22), ReddotType.MusicHome);
        var story = At("ButtonStoryBook", root, new Vector2(750, 1690), new Vector2(170, 180));
        view.buttonStoryBook = RoundButton(story, "UI_RoundButton_Yellow", "Icon_StoryBook", "Home_StoryBook");
        // The same StoryHome dot type that UIStoryView.Unlock asks to have watched once a picture
        // beyond the first is open.
        view.reddotStory = Dot(story, new Vector2(-22, -22), ReddotType.StoryHome);
        return go;
    }

    /// <summary>The "my song" badge of the player's own songs (hidden until a panel or row shows one).</summary>
    public static GameObject PlayerSongBadge(RectTransform parent, Vector2 at, Vector2 size, float fontSize)
    {
        // Returned inactive, so a caller has to keep the object and switch it on for a player's
        // own song.
        var badge = At("PlayerSong", parent, at, size);
        Picture(badge, "UI_Button_Yellow");
        OneLine(Localized(Stretch("Text", badge), "Song_PlayerOwn", fontSize, Ink, bold: true), 0.6f);
        badge.gameObject.SetActive(false);
        return badge.gameObject;
    }

    private static GameObject BuildPanel(string spriteName)
    {
        var go = new GameObject(spriteName, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Anchored to the strip's left edge with a centred pivot, so a panel's x is its centre,
        // the measure that the centring rule takes.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(PanelWidth, PanelHeight);
        var panel = go.AddComponent<PanelHomeMusicSelect>();
        Picture(rt, spriteName);

        // Only the score and the stars hang under this object. The title belongs to the panel
        // itself and stays visible when the object is hidden for a locked song.
        var unlocked = Stretch("Unlocked", rt);
        panel.objMusicUnLock = unlocked.gameObject;
        OneLine(Localized(At("BestLabel", unlocked, new Vector2(200, 745), new Vector2(220, 60)), "Home_BestScore", 38, SoftInk, bold: true));
        panel.textMusicScore = Label(At("Score", unlocked, new Vector2(430, 745), new Vector2(300, 70)), "0", 52, Ink, bold: true);
        panel.objStar = StarRow(unlocked, new Vector2(PanelWidth / 2f, 840), 96, 18);

        panel.textMusicTitle = Label(At("Title", rt, new Vector2(PanelWidth / 2f, 655), new Vector2(640, 90)), "???", 56, Ink, bold: true);
        // Titles stay on one line and shrink from 56 to 30 to fit the width of 640.
        panel.textMusicTitle.enableWordWrapping = false;
        panel.textMusicTitle.enableAutoSizing = true;
        panel.textMusicTitle.fontSizeMin = 30;
        panel.textMusicTitle.fontSizeMax = 56;

        var locked = Node("Locked", rt);
        // Covers the upper 60 % of the panel, 0.6 × 920 = 552, less the inset of 22. It therefore
        // ends above the title, whose box starts at 655 - 45 = 610.
        locked.anchorMin = new Vector2(0, 0.4f);
        locked.anchorMax = Vector2.one;
        locked.offsetMin = new Vector2(22, 0);
        locked.offsetMax = new Vector2(-22, -22);
        Picture(locked, "UI_LockOverlay", new Color(1, 1, 1, 0.75f));
        Picture(Centred("Lock", locked, new Vector2(200, 200)), "Icon_Lock");
        panel.objMusicLock = locked.gameObject;

        // Made after the lock overlay, so the heart, like the dot and the badge below, draws on
        // top of it.
        var heart = At("Heart", rt, new Vector2(86, 86), new Vector2(110, 110));
        Picture(heart, "Icon_Heart");
        panel.objHeart = heart.gameObject;
        panel.reddotNewTag = Dot(rt, new Vector2(-40, -40), ReddotType.MusicPanel, 0, 80);
        panel.objPlayerSong = PlayerSongBadge(rt, new Vector2(PanelWidth / 2f, 70), new Vector2(300, 78), 40);
        return go;
    }
}
