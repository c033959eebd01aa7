/*
 * Polls the ad network once per frame and mirrors its state as UI objects under one overlay
 * canvas. Install supplies the network; until then Update does nothing. Update compares the banner
 * version, the text version and the active session with what it last saw, and acts where they
 * differ. The banner strip is built once and reused, whereas a full-screen card is built for one
 * session and destroyed when the session changes. Tick advances the session and the card's
 * countdown. Taps and the back key go to the network or the session, and the visible result
 * follows on a later Update.
 */
using System.Globalization;
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop.Platform.MediationSdk;

/// <summary>
/// Draws the house network's ads in the game window, above everything: the banner strip at its
/// anchor, and the full-screen card of an interstitial or rewarded video, which takes the pointer
/// while it is up. It reads the network's state on the frame loop and turns the player's taps into
/// the network's click and close.
/// </summary>
public sealed class HouseAdPresenter : MonoBehaviour
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;
    /// <summary>
    /// Layout numbers in this class are canvas units on a 1080 by 1920 reference screen, not
    /// pixels; the CanvasScaler set up in Awake maps them to the real window.
    /// </summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public const float BannerHeight = 150f;

    /// <summary>
    /// Null until Install assigns it, so Update has to check it first.
    /// </summary>
    private HouseAdNetwork? network;
    private RectTransform? root;

    /// <summary>
    /// The last banner synced. BannerView is a record, so it is compared by value; null means the
    /// strip is hidden or not built yet.
    /// </summary>
    private BannerView? shownBanner;
    /// <summary>
    /// The network's counter starts at 0 and goes up, so -1 matches no version and forces a sync on
    /// the next Update. Install and ShowSession set it back to -1 for that purpose.
    /// </summary>
    private int seenBannerVersion = -1;
    private GameObject? bannerObject;
    private Image? bannerBackground;
    private Image? bannerIcon;
    private Text? bannerTitle;
    private Text? bannerSubtitle;
    private Text? bannerPlay;
    private Text? bannerBadge;
    /// <summary>
    /// These card labels live as long as one card. ShowSession clears them when it destroys the
    /// card, and ApplyCardTexts takes a null cardKicker to mean that no card exists.
    /// </summary>
    private Text? cardKicker;
    private Text? cardTitle;
    private Text? cardSubtitle;
    private Text? cardPlayNow;
    private int seenTextVersion;

    private FullscreenSession? shownSession;
    private GameObject? fullscreenObject;
    private Text? closeLabel;
    private Button? closeButton;
    private Image? progressFill;
    private Text? progressText;
    /// <summary>
    /// Set for rewarded cards alone; Tick takes null to mean there is no progress bar to move.
    /// </summary>
    private RectTransform? progressFillRect;
    private Image? closeIcon;
    // What the card's texts show now; they are rewritten only when it changes.
    private (int Seconds, bool Earned, bool CanClose) shownState = (-1, false, false);

    /// <summary>
    /// Reuses a presenter that already exists, inactive ones included, so that two overlays do not
    /// draw the same ads. Otherwise it creates an object that survives scene changes.
    /// </summary>
    public static HouseAdPresenter Install(HouseAdNetwork network)
    {
        var existing = FindObjectOfType<HouseAdPresenter>(true);
        if (existing != null)
        {
            existing.network = network;
            // A new network counts its versions from 0 and could land on the number already seen,
            // which would leave the old network's banner up. The card needs no such reset, because
            // sessions are compared by reference.
            existing.seenBannerVersion = -1;
            return existing;
        }
        var go = new GameObject("HouseAdOverlay", typeof(RectTransform));
        DontDestroyOnLoad(go);
        var presenter = go.AddComponent<HouseAdPresenter>();
        presenter.network = network;
        return presenter;
    }

    public HouseAdNetwork? Network => network;

    /// <summary>The banner on screen now, or null.</summary>
    public BannerView? ShownBanner => shownBanner;

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public FullscreenSession? ShownSession => shownSession;

    /// <summary>The close button of the full-screen card (tests and the input script press it).</summary>
    public Button? CloseButton => closeButton;

    protected override void Awake()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        canvas.overrideSorting = true;
        var scaler = gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        // Without a raycaster on this canvas its buttons would receive no taps, and the card's dim
        // layer could not keep taps from the game.
        gameObject.AddComponent<GraphicRaycaster>();
        root = (RectTransform)transform;
    }

    /// <summary>
    /// Handles banner, language and session in turn, each behind a cheap comparison, so an idle
    /// frame builds nothing. Banner and session state is pulled through getters that lock or read
    /// volatile fields, which lets the network change it from its callback thread.
    /// </summary>
    protected override void Update()
    {
        if (network == null) return;
        // The version is read before the list. A change landing between the two reads leaves a
        // newer number for the next frame and costs one repeated sync; read the other way round,
        // that change would be missed.
        int version = network.BannerVersion;
        if (version != seenBannerVersion)
        {
            seenBannerVersion = version;
            SyncBanner(FirstBanner(network.VisibleBanners()));
        }
        // No text source counts as version 0, which is also the starting value, so plain English
        // defaults trigger no rewrite.
        int textVersion = network.Texts?.Version ?? 0;
        if (textVersion != seenTextVersion)
        {
            // The player picked another language: rewrite what is on screen.
            seenTextVersion = textVersion;
            if (shownBanner != null) ApplyBannerTexts(shownBanner);
            if (shownSession != null) ApplyCardTexts(shownSession);
        }
        var session = network.ActiveSession;
        // Each show creates a new session object, so identity tells two shows of the same ad unit
        // apart. A null session takes the card down after a close.
        if (!ReferenceEquals(session, shownSession)) ShowSession(session);
        if (shownSession != null)
        {
            Tick(shownSession);
            // The back key belongs to the ad while it is up, as on a phone: it closes an
            // interstitial once its countdown is over and skips (or, once paid, closes) a video.
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                // Recorded whatever Close returns: a press during an interstitial's countdown
                // closes nothing, yet it still counts as the ad's press for this frame.
                network.BackKeyTakenFrame = Time.frameCount;
                shownSession.Close();
            }
        }
    }

    /// <summary>
    /// The network may report several visible banners, but there is a single strip, so the first in
    /// its list is drawn.
    /// </summary>
    private static BannerView? FirstBanner(IReadOnlyList<BannerView> banners) => banners.Count > 0 ? banners[0] : null;

    // ---- Banner ----

    private void SyncBanner(BannerView? banner)
    {
        // Stops a forced sync, such as the one after a card opens or closes, from redoing a strip
        // that already shows the same content.
        if (banner == shownBanner) return;
        shownBanner = banner;
        if (banner == null)
        {
            // Hidden rather than destroyed, so the next banner reuses the same objects.
            if (bannerObject != null) bannerObject.SetActive(false);
            return;
        }
        if (bannerObject == null) BuildBanner();
        bannerObject!.SetActive(true);
        Place((RectTransform)bannerObject.transform, banner.Anchor);
        bannerBackground!.color = ParseColor(banner.Creative.Color);
        SetSprite(bannerIcon!, banner.Creative.Sprite);
        ApplyBannerTexts(banner);
    }

    private void ApplyBannerTexts(BannerView banner)
    {
        if (bannerTitle == null) return;
        FitOneLine(bannerTitle, TitleOf(banner.Creative));
        var subtitle = SubtitleOf(banner.Creative);
        // A creative without a subtitle gets a stock line, so the lower row of the strip is not
        // left blank.
        FitOneLine(bannerSubtitle!, subtitle.Length == 0 ? Say(HouseAdTextKeys.BannerDefaultSubtitle, "Now playing in Gumbop") : subtitle);
        bannerPlay!.text = Say(HouseAdTextKeys.BannerPlay, "PLAY");
        bannerBadge!.text = Say(HouseAdTextKeys.Badge, "AD");
    }

    // ---- Texts ----

    /// <summary>The text of <paramref name="key"/> in the player's language, or <paramref name="english"/>.</summary>
    private string Say(string key, string english)
    {
        string? text = null;
        // The text source belongs to the game. If it throws, the error is logged and handled like
        // a missing text; otherwise the exception would cut the frame's update short.
        try
        {
            text = network?.Texts?.Text(key);
        }
        catch (Exception e)
        {
            SdkLog.Warning($"MediationSdk: no text for {key}: {e.Message}");
        }
        return string.IsNullOrEmpty(text) ? english : text;
    }

    /// <summary>
    /// Without a key the creative's literal title is used as it is; with a key, the literal is the
    /// fallback when no translation is found. SubtitleOf follows the same rule.
    /// </summary>
    private string TitleOf(HouseCreative c) => string.IsNullOrEmpty(c.TitleKey) ? c.Title : Say(c.TitleKey, c.Title);

    private string SubtitleOf(HouseCreative c) => string.IsNullOrEmpty(c.SubtitleKey) ? c.Subtitle : Say(c.SubtitleKey, c.Subtitle);

    /// <summary>"Reward in {0} s ..." with the seconds; the English line when a translation's format is broken.</summary>
    private string Countdown(int seconds)
    {
        const string English = "Reward in {0} s – skipping forfeits it";
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        try
        {
            // A translation containing "{1}" or a stray brace throws and gets the English line
            // instead. One that lacks "{0}" is a valid format and simply shows no seconds.
            return string.Format(CultureInfo.InvariantCulture, Say(HouseAdTextKeys.RewardCountdown, English), s);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, English, s);
        }
    }

    /// <summary>
    /// Creates the strip's objects without content; SyncBanner fills in position, colour, sprite
    /// and texts each time the banner changes.
    /// </summary>
    private void BuildBanner()
    {
        bannerObject = Child("Banner", root!);
        var rect = (RectTransform)bannerObject.transform;
        rect.sizeDelta = new Vector2(ReferenceWidth, BannerHeight);
        bannerBackground = bannerObject.AddComponent<Image>();
        var button = bannerObject.AddComponent<Button>();
        // Reads shownBanner at the moment of the tap, because the strip outlives the banner it was
        // built for.
        button.onClick.AddListener(() => { if (shownBanner != null) network?.ClickBanner(shownBanner.AdUnitId); });

        var shade = Stretch((RectTransform)Child("Shade", rect).transform, 0, 0, 0, 0);
        var shadeImage = shade.gameObject.AddComponent<Image>();
        shadeImage.color = new Color(1f, 1f, 1f, 0.18f);
        shadeImage.raycastTarget = false;
        // Raising the lower anchor to the middle leaves the translucent white over the upper half
        // of the strip only.
        shade.anchorMin = new Vector2(0, 0.5f);

        var icon = Child("Icon", rect);
        var iconRect = (RectTransform)icon.transform;
        iconRect.anchorMin = iconRect.anchorMax = new Vector2(0, 0.5f);
        iconRect.pivot = new Vector2(0, 0.5f);
        iconRect.anchoredPosition = new Vector2(24, 0);
        iconRect.sizeDelta = new Vector2(118, 118);
        bannerIcon = icon.AddComponent<Image>();
        bannerIcon.preserveAspect = true;
        bannerIcon.raycastTarget = false;

        // One line each: a long title shrinks to fit the strip, then ends in an ellipsis.
        bannerTitle = FittedLabel(rect, "Title", 46, 26, FontStyle.Bold, TextAnchor.LowerLeft, Color.white);
        // The left margin of 166 is the icon's 24 offset plus its 118 width plus a gap of 24. The
        // right margin of 300 clears the play button, which takes 30 + 230. That leaves 614 units
        // for the text on a 1080 strip.
        Stretch((RectTransform)bannerTitle.transform, 166, 300, 20, 75);
        bannerSubtitle = FittedLabel(rect, "Subtitle", 32, 22, FontStyle.Normal, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.92f));
        Stretch((RectTransform)bannerSubtitle.transform, 166, 300, 80, 16);

        var cta = Child("Play", rect);
        var ctaRect = (RectTransform)cta.transform;
        ctaRect.anchorMin = ctaRect.anchorMax = new Vector2(1, 0.5f);
        ctaRect.pivot = new Vector2(1, 0.5f);
        ctaRect.anchoredPosition = new Vector2(-30, -6);
        ctaRect.sizeDelta = new Vector2(230, 88);
        var ctaImage = cta.AddComponent<Image>();
        ctaImage.color = Color.white;
        ctaImage.raycastTarget = false;
        var ctaText = Label(ctaRect, "Label", 38, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.25f, 0.2f, 0.35f, 1f));
        Stretch((RectTransform)ctaText.transform, 0, 0, 0, 0);
        bannerPlay = ctaText;

        // The badge spans 6 to 36 units below the top edge, and the play button starts at 75 + 6 -
        // 44 = 37, so the two just miss each other. Changing either one's size or offset can make
        // them overlap.
        var badge = Label(rect, "AdBadge", 24, FontStyle.Bold, TextAnchor.UpperRight, new Color(1, 1, 1, 0.85f));
        var badgeRect = (RectTransform)badge.transform;
        badgeRect.anchorMin = badgeRect.anchorMax = badgeRect.pivot = new Vector2(1, 1);
        badgeRect.anchoredPosition = new Vector2(-14, -6);
        badgeRect.sizeDelta = new Vector2(90, 30);
        bannerBadge = badge;
    }

    /// <summary>
    /// Indexes the tables by the enum's numeric value, so reordering AdAnchor would move banners.
    /// The network replaces undefined anchors with BottomCenter before they get here, which keeps
    /// the index in range.
    /// </summary>
    private static void Place(RectTransform rect, AdAnchor anchor)
    {
        int i = (int)anchor;
        // Columns and rows of the nine anchors, in the network's enumeration order.
        float[] x = [0f, 0.5f, 1f, 0.5f, 0f, 1f, 0f, 0.5f, 1f];
        float[] y = [1f, 1f, 1f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f];
        var a = new Vector2(x[i], y[i]);
        // Using one point for both anchors and the pivot puts the strip flush against that edge or
        // corner. BottomCenter is 7, giving (0.5, 0): the strip's bottom middle sits on the
        // screen's bottom middle.
        rect.anchorMin = rect.anchorMax = rect.pivot = a;
        rect.anchoredPosition = Vector2.zero;
        rect.sizeDelta = new Vector2(ReferenceWidth, BannerHeight);
    }

    // ---- Full-screen card ----

    private void ShowSession(FullscreenSession? session)
    {
        shownSession = session;
        // Takes effect on the next Update, as this frame's version check has already run.
        seenBannerVersion = -1;
        if (fullscreenObject != null)
        {
            // A card's buttons are bound to its session, so the card is thrown away rather than
            // refilled.
            Destroy(fullscreenObject);
            fullscreenObject = null;
            cardKicker = cardTitle = cardSubtitle = cardPlayNow = null;
        }
        if (session == null) return;
        BuildCard(session);
        ApplyCardTexts(session);
    }

    /// <summary>
    /// Lays out a 920 by 1460 card. Except for the sponsor line, its words are left to
    /// ApplyCardTexts, so a language change needs no rebuild. The network must be set, which Update
    /// checks before it gets here.
    /// </summary>
    private void BuildCard(FullscreenSession session)
    {
        bool rewarded = session.Kind == FullscreenKind.Rewarded;
        var creative = session.Creative;
        var tint = ParseColor(creative.Color);

        fullscreenObject = Child(rewarded ? "RewardedAd" : "InterstitialAd", root!);
        var screen = Stretch((RectTransform)fullscreenObject.transform, 0, 0, 0, 0);
        // The dim layer is a raycast target over the whole screen: the game gets no taps while the ad is up.
        var dim = fullscreenObject.AddComponent<Image>();
        dim.color = new Color(0.08f, 0.06f, 0.12f, 0.86f);

        var skin = network!.Settings.Skin;
        var card = Child("Card", screen);
        var cardRect = (RectTransform)card.transform;
        cardRect.anchorMin = cardRect.anchorMax = cardRect.pivot = new Vector2(0.5f, 0.5f);
        cardRect.sizeDelta = new Vector2(920, 1460);
        var cardImage = card.AddComponent<Image>();
        bool paper = Skinned(cardImage, skin.Card);
        // Both blends move the tint most of the way to white, so dark text stays readable on a
        // card of any creative colour.
        cardImage.color = paper ? Color.Lerp(tint, Color.white, 0.9f) : Color.Lerp(tint, Color.white, 0.82f);

        // The header band is inset on a skinned card so its rounded corners stay visible.
        float inset = paper ? 26 : 0;
        var header = Child("Header", cardRect);
        var headerRect = (RectTransform)header.transform;
        headerRect.anchorMin = new Vector2(0, 1);
        headerRect.anchorMax = new Vector2(1, 1);
        headerRect.pivot = new Vector2(0.5f, 1);
        // The height shrinks by the same inset that pushes the band down, so its lower edge stays
        // at 520: with an inset of 26 it starts at 26 and is 494 high. The width becomes 920 - 52
        // = 868.
        headerRect.sizeDelta = new Vector2(-2 * inset, 520 - inset);
        headerRect.anchoredPosition = new Vector2(0, -inset);
        var headerImage = header.AddComponent<Image>();
        Skinned(headerImage, skin.Header);
        headerImage.color = tint;
        headerImage.raycastTarget = false;

        var sponsor = Label(cardRect, "Sponsor", 30, FontStyle.Bold, TextAnchor.UpperLeft, Color.white);
        Stretch((RectTransform)sponsor.transform, 48, 200, 40, 1370);
        sponsor.text = "AD - " + HouseAdNetwork.NetworkName;

        var art = Child("Art", cardRect);
        var artRect = (RectTransform)art.transform;
        artRect.anchorMin = artRect.anchorMax = artRect.pivot = new Vector2(0.5f, 1);
        artRect.anchoredPosition = new Vector2(0, -110);
        artRect.sizeDelta = new Vector2(560, 560);
        var artImage = art.AddComponent<Image>();
        artImage.preserveAspect = true;
        artImage.raycastTarget = false;
        SetSprite(artImage, creative.Sprite);

        var kicker = Label(cardRect, "Kicker", 40, FontStyle.Bold, TextAnchor.MiddleCenter, Darker(tint));
        // Measured from the card's top, the rows are art 110 to 670, kicker 700 to 770, title 780
        // to 940 and subtitle 960 to 1080. Stretch takes distances from the edges, hence the
        // bottom margin of 690.
        Stretch((RectTransform)kicker.transform, 40, 40, 700, 690);
        cardKicker = kicker;

        var title = Label(cardRect, "Title", 74, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.2f, 0.16f, 0.3f, 1f));
        Stretch((RectTransform)title.transform, 40, 40, 780, 520);
        cardTitle = title;

        var subtitle = Label(cardRect, "Subtitle", 44, FontStyle.Normal, TextAnchor.UpperCenter, new Color(0.33f, 0.3f, 0.42f, 1f));
        Stretch((RectTransform)subtitle.transform, 60, 60, 960, 380);
        cardSubtitle = subtitle;

        // Tapping the call to action is the ad's click.
        var cta = Child("PlayNow", cardRect);
        var ctaRect = (RectTransform)cta.transform;
        ctaRect.anchorMin = ctaRect.anchorMax = ctaRect.pivot = new Vector2(0.5f, 0);
        // A rewarded card lifts the button to 200 to make room below it for the progress bar, at
        // 110 to 154 from the bottom, and its text, at 40 to 90.
        ctaRect.anchoredPosition = new Vector2(0, rewarded ? 200 : 110);
        ctaRect.sizeDelta = new Vector2(600, 150);
        var ctaImage = cta.AddComponent<Image>();
        // Image colour multiplies the sprite, so white shows the skin's own colours; the tint is
        // used when there is no skin sprite.
        ctaImage.color = Skinned(ctaImage, skin.Button) ? Color.white : tint;
        var ctaButton = cta.AddComponent<Button>();
        ctaButton.onClick.AddListener(session.Click);
        var ctaText = Label(ctaRect, "Label", 56, FontStyle.Bold, TextAnchor.MiddleCenter, Color.white);
        Stretch((RectTransform)ctaText.transform, 0, 0, 0, 8);
        cardPlayNow = ctaText;

        // Drops references to the previous card's bar; an interstitial does not set them again,
        // and Tick must not move destroyed objects.
        progressFill = null;
        progressFillRect = null;
        progressText = null;
        if (rewarded)
        {
            var bar = Child("Progress", cardRect);
            var barRect = (RectTransform)bar.transform;
            barRect.anchorMin = new Vector2(0, 0);
            barRect.anchorMax = new Vector2(1, 0);
            barRect.pivot = new Vector2(0.5f, 0);
            barRect.sizeDelta = new Vector2(-120, 44);
            barRect.anchoredPosition = new Vector2(0, 110);
            var barImage = bar.AddComponent<Image>();
            barImage.color = Skinned(barImage, skin.BarBack) ? Color.white : new Color(0, 0, 0, 0.12f);
            barImage.raycastTarget = false;
            var fill = Child("Fill", barRect);
            // Starts as wide as the bar; Tick then moves its right anchor to show the progress.
            progressFillRect = Stretch((RectTransform)fill.transform, 0, 0, 0, 0);
            progressFill = fill.AddComponent<Image>();
            progressFill.color = Skinned(progressFill, skin.BarFill) ? Color.white : tint;
            progressFill.raycastTarget = false;
            progressText = Label(cardRect, "ProgressText", 36, FontStyle.Normal, TextAnchor.MiddleCenter, new Color(0.33f, 0.3f, 0.42f, 1f));
            Stretch((RectTransform)progressText.transform, 40, 40, 1370, 40);
        }

        var close = Child("Close", cardRect);
        var closeRect = (RectTransform)close.transform;
        closeRect.anchorMin = closeRect.anchorMax = closeRect.pivot = new Vector2(1, 1);
        closeRect.anchoredPosition = new Vector2(-24, -24);
        // A rewarded card's button holds a word, Skip or Close, and is wider than an
        // interstitial's, which holds a number, an X or an icon.
        closeRect.sizeDelta = new Vector2(rewarded ? 190 : 110, 96);
        var closeImage = close.AddComponent<Image>();
        closeImage.color = Skinned(closeImage, skin.CloseButton) ? Color.white : new Color(0, 0, 0, 0.35f);
        closeButton = close.AddComponent<Button>();
        // The lambda drops Close's bool result, since the click listener returns nothing. A
        // refused close leaves the card up.
        closeButton.onClick.AddListener(() => session.Close());
        closeLabel = Label(closeRect, "Label", 44, FontStyle.Bold, TextAnchor.MiddleCenter, Color.white);
        Stretch((RectTransform)closeLabel.transform, 0, 0, 0, 6);
        closeIcon = null;
        if (!rewarded)
        {
            var icon = Child("Icon", closeRect);
            Stretch((RectTransform)icon.transform, 18, 18, 12, 18);
            closeIcon = icon.AddComponent<Image>();
            closeIcon.preserveAspect = true;
            closeIcon.raycastTarget = false;
            SetSprite(closeIcon, skin.CloseIcon);
            // A loaded icon stays hidden until Tick finds that the countdown is over. With no
            // sprite, SetSprite has already disabled the image and Tick falls back to an X.
            if (closeIcon.sprite != null) closeIcon.gameObject.SetActive(false);
        }
    }

    private void ApplyCardTexts(FullscreenSession session)
    {
        if (cardKicker == null) return;
        bool rewarded = session.Kind == FullscreenKind.Rewarded;
        cardKicker.text = rewarded
            ? Say(HouseAdTextKeys.RewardedKicker, "Watch to unlock a new song!")
            : Say(HouseAdTextKeys.InterstitialKicker, "New in Gumbop");
        cardTitle!.text = TitleOf(session.Creative);
        cardSubtitle!.text = SubtitleOf(session.Creative);
        cardPlayNow!.text = Say(HouseAdTextKeys.PlayNow, "Play now!");
        // The countdown texts are rewritten on the next tick.
        shownState = (-1, false, false);
        // Ticking at once means a new card or a new language shows its countdown without a blank
        // frame. Remaining is clamped at 0, so the -1 seconds just stored cannot equal a real
        // state and the labels are rewritten.
        Tick(session);
    }

    private void Tick(FullscreenSession session)
    {
        // Runs first so that a reward earned on this frame is already in the state compared below.
        // Repeated calls are harmless, as the session grants its reward once.
        session.Update();
        if (closeButton == null || closeLabel == null) return;
        if (progressFillRect != null)
        {
            // A reward time of zero counts as full and avoids a division by zero. With a 20 second
            // video, 5 seconds in gives 0.25, so the fill ends a quarter of the way along.
            float progress = session.RewardAfterSeconds <= 0 ? 1f : (float)Math.Clamp(session.Elapsed / session.RewardAfterSeconds, 0, 1);
            if (progressFillRect.anchorMax.x != progress) progressFillRect.anchorMax = new Vector2(progress, 1);
            // Keeps the fill invisible for the first 2 percent; on a 20 second video that is the
            // first 0.4 seconds.
            progressFill!.enabled = progress > 0.02f;
        }
        // Rounds up, so 4.2 seconds left reads 5, and 0 appears only when the time has run out.
        int seconds = (int)Math.Ceiling(session.Remaining);
        var state = (seconds, session.HasEarnedReward, session.CanClose);
        // Texts depend on these three values alone, so labels are rewritten about once a second
        // and not on every frame.
        if (state == shownState) return;
        shownState = state;
        if (session.Kind == FullscreenKind.Interstitial)
        {
            closeButton.interactable = session.CanClose;
            // Once the countdown is over, the close icon (or an X) replaces the seconds.
            bool icon = session.CanClose && closeIcon != null && closeIcon.sprite != null;
            closeIcon?.gameObject.SetActive(icon);
            closeLabel.text = icon ? "" : session.CanClose ? "X" : seconds.ToString(CultureInfo.InvariantCulture);
            return;
        }
        // A video may be left at any time, so the button stays active and its word tells the
        // player whether leaving forfeits the reward.
        closeButton.interactable = true;
        closeLabel!.text = session.HasEarnedReward ? Say(HouseAdTextKeys.Close, "Close") : Say(HouseAdTextKeys.Skip, "Skip");
        if (progressText != null)
            progressText.text = session.HasEarnedReward
                ? Say(HouseAdTextKeys.RewardEarned, "Reward earned! Close to get your song.")
                : Countdown(seconds);
    }

    // ---- Building helpers ----

    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Passing false keeps the child's local position and scale, so the layout numbers apply
        // within the scaled canvas.
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Pins a rect to all four sides of its parent with the given margins, in the order left,
    /// right, top, bottom. offsetMax is measured from the upper right corner, which is why right
    /// and top are negated.
    /// </summary>
    private static RectTransform Stretch(RectTransform rect, float left, float right, float top, float bottom)
    {
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = new Vector2(left, bottom);
        rect.offsetMax = new Vector2(-right, -top);
        return rect;
    }

    private static Text Label(Transform parent, string name, int size, FontStyle style, TextAnchor alignment, Color color)
    {
        var go = Child(name, parent);
        var text = go.AddComponent<Text>();
        text.fontSize = size;
        text.fontStyle = style;
        text.alignment = alignment;
        text.color = color;
        // Labels let taps pass through, so pressing the words on a button presses the button.
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

    private static Text FittedLabel(Transform parent, string name, int size, int minSize, FontStyle style, TextAnchor alignment, Color color)
    {
        var text = Label(parent, name, size, style, alignment, color);
        // Undoes the wrapping set by Label, because the text has to stay on one line; best fit
        // then picks a size between minSize and size.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = minSize;
        text.resizeTextMaxSize = size;
        return text;
    }

    /// <summary>
    /// Sets a one-line label that shrinks to fit; when even its smallest size is too wide, the text
    /// is cut at the end with an ellipsis, so the start of a title always shows.
    /// </summary>
    internal static void FitOneLine(Text label, string value)
    {
        label.text = value;
        float width = label.rectTransform?.rect.width ?? 0;
        // A width of zero means the rect has no usable size yet, so the full text is left in
        // place. The half unit absorbs rounding in the measurement.
        if (width <= 0 || label.textInfo.Width <= width + 0.5f) return;
        // Gives the start index of each text element, so a cut cannot split a surrogate pair or
        // separate a letter from its accent.
        var glyphs = System.Globalization.StringInfo.ParseCombiningCharacters(value);
        // Drops one element at a time from the end and measures again. "Blue Moon" cut before
        // "Moon" leaves "Blue ", which is trimmed to "Blue…". The first element is always kept,
        // even if that is still too wide; an empty text never enters the loop.
        for (int n = glyphs.Length - 1; n > 0; n--)
        {
            label.text = value[..glyphs[n]].TrimEnd(' ', ',', '.', '-', '–') + "…";
            if (label.textInfo.Width <= width + 0.5f) return;
        }
    }

    private static void SetSprite(Image image, string path)
    {
        var sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        image.sprite = sprite;
        // An enabled image without a sprite draws a solid rectangle, so it is switched off.
        // Skinned, by contrast, leaves the image enabled for callers that want a flat colour.
        image.enabled = sprite != null;
    }

    /// <summary>Gives the image its skin sprite (sliced when it has a border); false when there is none.</summary>
    private static bool Skinned(Image image, string path)
    {
        var sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        if (sprite == null) return false;
        image.sprite = sprite;
        image.type = image.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
        return true;
    }

    /// <summary>
    /// Scales each channel to 60 percent, so the kicker keeps the creative's hue but stands out on
    /// the pale card.
    /// </summary>
    private static Color Darker(Color c) => new(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, 1f);

    internal static Color ParseColor(string? hex)
    {
        var fallback = new Color(1f, 0.56f, 0.69f, 1f);
        if (string.IsNullOrEmpty(hex)) return fallback;
        var s = hex.TrimStart('#');
        // Accepts exactly six hex digits after any leading '#'; short forms, an added alpha pair
        // and non-hex text get the fallback colour.
        if (s.Length != 6 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return fallback;
        // Splits the number into bytes and scales each to 0..1. "#FF8FB1" gives 255, 143 and 177,
        // or about 1, 0.56 and 0.69, the same pink as the fallback.
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }
}
