/*
 * Builds the in-game screens in code. Each Build method makes a root object, switches it off
 * before adding its view component, hangs pictures, panels, labels and buttons under it, and
 * stores the ones the view needs in the view's fields. The root is returned still inactive, so the
 * wiring is complete before OnEnable can run on any part of it. Rect lies under the other UI
 * helpers, and ButtonBox is a Panel with a Button and a Label. Children made later draw over
 * earlier ones, so the order of the calls sets the layering. SwipeHint moves the hand of the swipe
 * prompt by itself once that screen is active.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Builders of the six in-game screens (canvas units: 1080 × 1920 portrait).</summary>
public static class GameplayScreens
{
    public static readonly Color Ink = new(0.25f, 0.16f, 0.22f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color Pink = new(1f, 0.55f, 0.68f, 1f);
    public static readonly Color Mint = new(0.45f, 0.85f, 0.72f, 1f);
    public static readonly Color Sky = new(0.5f, 0.78f, 1f, 1f);
    /// <summary>
    /// Translucent at 0.6 alpha: a full-screen image in this colour dims what lies behind it
    /// instead of hiding it.
    /// </summary>
    public static readonly Color Shade = new(0.1f, 0.05f, 0.12f, 0.6f);

    // ---- small UI helpers ----

    internal static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        // The object is created with a RectTransform from the start, which the cast on the next
        // line relies on.
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // False keeps the local values instead of preserving the world placement, so the layout
        // below is relative to the parent.
        rt.SetParent(parent.transform, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        // With a centred pivot, pos is the distance from the anchor to the middle of the element,
        // not to an edge.
        rt.pivot = new Vector2(0.5f, 0.5f);
        // When both anchors are the same point this is the plain size; when they lie apart it is
        // added to the span between them, which is why Stretch passes zero.
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    internal static RectTransform Stretch(GameObject parent, string name)
    {
        // Anchors on opposite corners with zero offsets tie the edges to the parent's, so the
        // element follows the parent's size.
        var rt = Rect(parent, name, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        return rt;
    }

    internal static Image Picture(GameObject parent, string name, string sprite, Color tint, Vector2 anchor, Vector2 pos, Vector2 size, bool face = false)
    {
        // One anchor serves as both minimum and maximum, so the size is fixed in canvas units. The
        // tint goes into the sprite request; the image's own colour is left alone.
        var img = Rect(parent, name, anchor, anchor, pos, size).gameObject.AddComponent<Image>();
        img.sprite = GameplayArt.Get(sprite, tint, face);
        // The size is therefore a bounding box: a sprite of another shape is fitted inside it, not
        // distorted.
        img.preserveAspect = true;
        return img;
    }

    internal static Image Panel(GameObject parent, string name, Color color, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Rect(parent, name, anchor, anchor, pos, size).gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>("Sprite/UI_Panel");
        // Decided after the sprite is assigned, because the border belongs to the sprite. Slicing
        // keeps the corners unstretched at every panel size; without a sprite or a border the
        // image is drawn simply.
        img.type = img.sprite != null && img.hasBorder ? Image.Type.Sliced : Image.Type.Simple;
        img.color = color;
        return img;
    }

    internal static TMP_Text Label(GameObject parent, string name, string? key, string fallback, int fontSize, Color color,
        Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = Rect(parent, name, anchor, anchor, pos, size).gameObject;
        var t = go.AddComponent<TextMeshProUGUI>();
        // The fallback is set first, so the label has text even without a key. Labels with a null
        // key, such as the score, are filled by other code.
        t.text = fallback;
        t.fontSize = fontSize;
        t.fontStyle = FontStyles.Bold;
        t.color = color;
        t.alignment = TextAlignmentOptions.Center;
        // Text stays on one line by default and can run past its box; a caller that expects long
        // text changes this or turns on auto-sizing afterwards.
        t.enableWordWrapping = false;
        // Text does not catch the pointer, so a press on a label reaches the button or input panel
        // beneath it.
        t.raycastTarget = false;
        if (key != null)
        {
            var lt = go.AddComponent<LocalizationText>();
            lt.tmpText = t;
            lt.key = key;
        }
        return t;
    }

    internal static Button ButtonBox(GameObject parent, string name, string key, string fallback, Color color,
        Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // The panel is the background, the click area and the graphic the button tints. The label
        // gets the same size and sits at its centre.
        var img = Panel(parent, name, color, anchor, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Label(img.gameObject, "Label", key, fallback, 64, Color.white, new Vector2(0.5f, 0.5f), Vector2.zero, size);
        return b;
    }

    /// <summary>
    /// Anchor at the parent's centre. On a 1920-high canvas, y then runs from -960 at the bottom to
    /// 960 at the top.
    /// </summary>
    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    private static GameObject ScreenRoot<T>(string name, out T view) where T : View
    {
        var root = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
        // Must come before AddComponent: on an active object the view would be enabled before the
        // caller has filled its fields.
        root.SetActive(false);
        view = root.AddComponent<T>();
        return root;
    }

    // ---- game screen ----

    public static GameObject BuildGameScene()
    {
        // A plain transform rather than a RectTransform, because this root holds world sprites as
        // well as the HUD canvas.
        var root = new GameObject("GameSceneView");
        root.SetActive(false);
        var view = root.AddComponent<GameSceneView>();

        // World: backdrop and the catcher.
        var bg = new GameObject("Backdrop");
        bg.transform.SetParent(root.transform, false);
        var bgr = bg.AddComponent<SpriteRenderer>();
        bgr.sprite = Resources.Load<Sprite>("Sprite/BG_Game") ?? GameplayArt.Get("BG_Game", new Color(0.72f, 0.86f, 1f, 1f), face: false);
        bgr.sortingOrder = -100;
        var bs = bgr.sprite.WorldSize;
        // The larger ratio wins, so the backdrop covers both 12 world units of width and the full
        // camera height, with any excess running over the edges. A sprite 6 units wide needs at
        // least scale 2. The 0.01 floor prevents division by zero.
        float scale = MathF.Max(12f / MathF.Max(bs.x, 0.01f), 2 * GameplayLayout.CameraHalfHeight / MathF.Max(bs.y, 0.01f));
        bg.transform.localScale = new Vector3(scale, scale, 1);

        var catcher = new GameObject("Catcher");
        catcher.transform.SetParent(root.transform, false);
        catcher.transform.position = GameplayLayout.CatcherRest;
        // The cone and its tower of caught notes hang from the hand, which sinks one note's
        // height per catch: the newest note always sits at the catching height.
        var hand = new GameObject("HandPoint");
        hand.transform.SetParent(catcher.transform, false);
        var body = new GameObject("Body");
        body.transform.SetParent(hand.transform, false);
        var sr = body.AddComponent<SpriteRenderer>();
        sr.sprite = GameplayArt.Get("Catcher", new Color(1f, 0.8f, 0.55f, 1f));
        sr.sortingOrder = 20;
        var key = new GameObject("KeyPoint");
        key.transform.SetParent(hand.transform, false);
        // Caught notes start 0.95 above the hand. Being a child of the hand, this point sinks
        // along with it.
        key.transform.localPosition = new Vector3(0, 0.95f, 0);
        GameplayTemplates.ReserveChildren(key.transform, PlayerCharacter.MaxStack + 1);
        // The trigger sits on the catcher and not on the hand, so the catching area stays at its
        // height while the hand sinks under the tower.
        var box = catcher.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = GameplayLayout.CatcherBoxSize;
        box.offset = GameplayLayout.CatcherBoxOffset;
        var player = catcher.AddComponent<PlayerCharacter>();
        // Matches the position given to the catcher above; change both together.
        player.prevPosition = GameplayLayout.CatcherRest;
        player.width = GameplayLayout.CatcherWidth;
        player.keyPoint = key.transform;
        player.handPoint = hand.transform;
        player.movingCurve = null;  // the tween's default out-quad
        view.playerCharacter = player;

        // Screen: input panel under the HUD.
        var hudGo = new GameObject("HUD", typeof(RectTransform));
        hudGo.transform.SetParent(root.transform, false);
        var canvas = hudGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.sortingOrder = 10;
        hudGo.AddComponent<CanvasScaler>();
        hudGo.AddComponent<GraphicRaycaster>();
        view.uiCanvas = canvas;

        // Created first, so the top bar and pause button lie above it and get the pointer before
        // it does.
        var panel = Stretch(hudGo, "InputPanel").gameObject;
        var pimg = panel.AddComponent<Image>();
        // Alpha 0 makes the panel invisible, yet the image still gives the raycaster a surface to
        // hit for PanelInput.
        pimg.color = new Color(1, 1, 1, 0);
        panel.AddComponent<PanelInput>();

        var top = new Vector2(0.5f, 1f);
        // Anchored to the top edge: centre 110 below it and 170 high, so the bar covers 25 to 195
        // units from the top.
        var bar = Panel(hudGo, "TopBar", new Color(1f, 1f, 1f, 0.75f), top, new Vector2(0, -110), new Vector2(1000, 170));
        // Between the star slots and the pause button.
        view.textMusicTitle = Label(bar.gameObject, "Title", null, "", 44, Ink, new Vector2(0.5f, 0.5f), new Vector2(80, 34), new Vector2(520, 64));
        // The title box spans x -180 to 340, between the last star slot, ending at -200, and the
        // pause button, starting at 360. Long titles shrink to stay inside it.
        view.textMusicTitle.enableAutoSizing = true;
        view.textMusicTitle.fontSizeMin = 26;
        view.textMusicTitle.fontSizeMax = 44;
        view.textMusicScore = Label(bar.gameObject, "Score", null, "0", 64, Pink, new Vector2(0.5f, 0.5f), new Vector2(80, -36), new Vector2(500, 80));
        view.objStars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Slot centres fall at -420, -330 and -240; at 80 wide they leave gaps of 10.
            var slotPos = new Vector2(-420 + i * 90, 0);
            Picture(bar.gameObject, "StarSlot" + i, "UI_StarSlot_Empty", new Color(0.8f, 0.75f, 0.7f, 1f), new Vector2(0.5f, 0.5f), slotPos, new Vector2(80, 80));
            // The full star lies exactly over its empty slot, so switching it on is enough to show
            // the slot as filled.
            view.objStars[i] = Picture(bar.gameObject, "Star" + i, "UI_StarSlot_Full", new Color(1f, 0.85f, 0.25f, 1f), new Vector2(0.5f, 0.5f), slotPos, new Vector2(80, 80)).gameObject;
            view.objStars[i].SetActive(false);
        }
        // Wired by hand because ButtonBox attaches a localization key to its label, and this one
        // is a fixed symbol.
        var pause = Panel(bar.gameObject, "Pause", Sky, new Vector2(0.5f, 0.5f), new Vector2(420, 0), new Vector2(120, 120));
        Label(pause.gameObject, "Icon", null, "II", 64, Color.white, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(120, 120));
        view.buttonPause = pause.gameObject.AddComponent<Button>();
        view.buttonPause.targetGraphic = pause;

        view.textCountIn = Label(hudGo, "CountIn", null, "", 260, Pink, Mid, new Vector2(0, 250), new Vector2(400, 320));
        view.textCountIn.gameObject.SetActive(false);
        // Uses the same position as the prompt of BuildSwipe, so both appear in the same place.
        var swipe = Label(hudGo, "SwipeToPlay", "Swipe_ToPlay", "Swipe to play!", 72, Ink, Mid, SwipePromptAt, new Vector2(900, 120));
        view.objSwipeToPlay = swipe.gameObject;
        swipe.gameObject.SetActive(false);
        return root;
    }

    // ---- pause ----

    public static GameObject BuildPause()
    {
        var root = ScreenRoot<UIPausePopupView>("UIPausePopupView", out var view);
        // Made before the card so that it lies behind it.
        var shade = Stretch(root, "Shade").gameObject.AddComponent<Image>();
        shade.color = Shade;
        var card = Panel(root, "Card", Cream, Mid, Vector2.zero, new Vector2(760, 760));
        Label(card.gameObject, "Title", "Pause_Title", "Paused", 96, Ink, Mid, new Vector2(0, 230), new Vector2(700, 140));
        // Resume covers y -55 to 95 and Home -265 to -115, which leaves 60 units between the
        // buttons.
        view.buttonResume = ButtonBox(card.gameObject, "Resume", "Pause_Resume", "Resume", Mint, Mid, new Vector2(0, 20), new Vector2(560, 150));
        view.buttonHome = ButtonBox(card.gameObject, "Home", "Pause_Home", "Home", Pink, Mid, new Vector2(0, -190), new Vector2(560, 150));
        return root;
    }

    // ---- swipe prompt ----

    private static readonly Vector2 SwipePromptAt = new(0, 430);

    public static GameObject BuildSwipe()
    {
        // The view has no fields to fill, so it is discarded. The raycast loop below asks for
        // inactive components too, since the root is still switched off at that point.
        var root = ScreenRoot<SwipeToPlayPopupView>("SwipeToPlayPopupView", out _);
        // Upper middle, clear of the catcher and the band where notes are caught: the player
        // needs to see where the catcher stands before swiping it back into play.
        var hint = Panel(root, "Hint", new Color(1f, 1f, 1f, 0.85f), Mid, SwipePromptAt, new Vector2(820, 170));
        Label(hint.gameObject, "Text", "Swipe_ToPlay", "Swipe to play!", 72, Ink, Mid, Vector2.zero, new Vector2(800, 150));
        // Its centre is at y 250 and its top at 325, 20 units below the hint panel's lower edge at
        // 345.
        var hand = Picture(root, "Hand", "Icon_Note", Cream, Mid, SwipePromptAt - new Vector2(0, 180), new Vector2(150, 150));
        hand.gameObject.AddComponent<SwipeHint>().travel = 220f;
        // The prompt never takes the pointer: the drag must reach the input panel below.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
        return root;
    }

    // ---- cut scene ----

    public static GameObject BuildCutScene()
    {
        var root = ScreenRoot<UICutSceneView>("UICutSceneView", out var view);
        var bg = Stretch(root, "Sky").gameObject.AddComponent<Image>();
        bg.color = new Color(0.98f, 0.85f, 0.9f, 1f);
        var burst = Picture(root, "Burst", "CutScene_Burst", new Color(1f, 0.9f, 0.5f, 1f), Mid, new Vector2(0, -150), new Vector2(1500, 1500));
        // The height equals the end of the hop in CutScenePlayer.Sample, -900 + 700 = -200; Sample
        // overwrites this position as soon as the scene is shown.
        var hero = Picture(root, "Catcher", "Catcher_Happy", new Color(1f, 0.8f, 0.55f, 1f), Mid, new Vector2(0, -200), new Vector2(460, 460), face: true);
        var text = Label(root, "SongTitle", null, "", 110, Ink, Mid, new Vector2(0, 420), new Vector2(900, 280));
        // Long titles shrink and wrap rather than run off the screen.
        text.enableWordWrapping = true;
        text.enableAutoSizing = true;
        text.fontSizeMin = 56;
        text.fontSizeMax = 110;
        var animator = root.AddComponent<Animator>();
        // The controller's sound events call PlaySound by name, so the view that has this method
        // sits on the same object as the animator.
        animator.runtimeAnimatorController = CutScenePlayer.BuildController();
        // View and player share one animator: the player samples its progress to pose the picture,
        // and the view waits for that same progress to reach 1 to end the scene.
        view.animator = animator;
        var play = root.AddComponent<CutScenePlayer>();
        play.animator = animator;
        play.hero = (RectTransform)hero.transform;
        play.burst = (RectTransform)burst.transform;
        play.title = text;
        play.view = view;
        return root;
    }

    // ---- result ----

    public static GameObject BuildComplete()
    {
        var root = ScreenRoot<UICompleteView>("UICompleteView", out var view);
        var shade = Stretch(root, "Shade").gameObject.AddComponent<Image>();
        shade.color = new Color(1f, 0.92f, 0.95f, 0.96f);
        Label(root, "Title", "Result_Title", "Clear!", 120, Pink, Mid, new Vector2(0, 700), new Vector2(900, 180));
        view.textSuccess = Label(root, "Success", null, "", 100, Ink, Mid, new Vector2(0, 540), new Vector2(900, 150));
        Label(root, "ScoreCaption", "Result_Score", "Score", 56, Ink, Mid, new Vector2(0, 400), new Vector2(600, 80));
        view.textScore = Label(root, "Score", null, "0", 110, Pink, Mid, new Vector2(0, 300), new Vector2(700, 140));
        view.objSticker = new GameObject[4];
        // Paired by index with the tints below and with the four slots above; a new sticker needs
        // an entry in each and a higher loop limit.
        string[] stickers = { "Sticker_1", "Sticker_2", "Sticker_3", "Sticker_4" };
        Color[] tints = { Sky, Mint, new(1f, 0.75f, 0.35f, 1f), new(1f, 0.85f, 0.25f, 1f) };
        for (int i = 0; i < 4; i++)
        {
            // The stickers share one spot, so two active at once would cover each other.
            view.objSticker[i] = Picture(root, "Sticker" + i, stickers[i], tints[i], Mid, new Vector2(330, 470), new Vector2(220, 220)).gameObject;
            view.objSticker[i].SetActive(false);
        }
        // Made before the scoops so that they draw in front. Its box tops out at y -350, while the
        // lowest scoops reach down to -405 and so appear to sit in it.
        var cup = Picture(root, "Cup", "Result_Cup", new Color(0.95f, 0.75f, 0.6f, 1f), Mid, new Vector2(0, -560), new Vector2(640, 420));
        view.objScoop = new GameObject[12];
        for (int i = 0; i < 12; i++)
        {
            // A pyramid of scoops on the cup: 4, 3, 3, 2 per row.
            int row = i < 4 ? 0 : i < 7 ? 1 : i < 10 ? 2 : 3;
            // Size of this row; the next line subtracts the index of the row's first scoop to get
            // the place within the row.
            int inRow = new[] { 4, 3, 3, 2 }[row];
            int idx = i - new[] { 0, 4, 7, 10 }[row];
            // Centres the row on x 0 in steps of 140. Row 0 gives -210, -70, 70 and 210; scoop 11
            // is place 1 in a row of 2, so x is 70.
            float x = (idx - (inRow - 1) / 2f) * 140f;
            // Empty holders without a graphic. Rows rise by 115 while the boxes are 150 high, so
            // neighbouring rows overlap by 35.
            view.objScoop[i] = Rect(root, "Scoop" + i, Mid, Mid, new Vector2(x, -330 + row * 115), new Vector2(150, 150)).gameObject;
            view.objScoop[i].SetActive(false);
        }
        _ = cup;
        // Looks are numbered from 1 and the array from 0, so look n is at index n - 1.
        view.prefabScoop = new GameObject[GameplayTemplates.LookCount];
        for (int n = 1; n <= GameplayTemplates.LookCount; n++)
            view.prefabScoop[n - 1] = Resources.Load<GameObject>("Prefab/Scoop_" + n)!;
        return root;
    }

    // ---- fail ----

    public static GameObject BuildFail()
    {
        var root = ScreenRoot<UIFailView>("UIFailView", out var view);
        var shade = Stretch(root, "Shade").gameObject.AddComponent<Image>();
        shade.color = Shade;
        var card = Panel(root, "Card", Cream, Mid, new Vector2(0, 60), new Vector2(880, 1300));
        Label(card.gameObject, "Title", "Fail_Title", "Oops!", 110, Ink, Mid, new Vector2(0, 520), new Vector2(800, 160));
        view.objBibo = new GameObject[GameplayTemplates.LookCount];
        for (int n = 1; n <= GameplayTemplates.LookCount; n++)
        {
            // One face per look, stacked in the same place and hidden; as with the scoops, look n
            // is at index n - 1.
            view.objBibo[n - 1] = Picture(card.gameObject, "Bibo" + n, $"Fail_Bibo_{n}", GameplayArt.LookColor(n), Mid, new Vector2(0, 230), new Vector2(360, 360), face: true).gameObject;
            view.objBibo[n - 1].SetActive(false);
        }
        view.objStar = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at x -170, 0 and 170.
            var p = new Vector2(-170 + 170 * i, -10);
            Picture(card.gameObject, "StarSlot" + i, "UI_StarSlot_Empty", new Color(0.8f, 0.75f, 0.7f, 1f), Mid, p, new Vector2(140, 140));
            view.objStar[i] = Picture(card.gameObject, "Star" + i, "UI_StarSlot_Full", new Color(1f, 0.85f, 0.25f, 1f), Mid, p, new Vector2(140, 140)).gameObject;
            view.objStar[i].SetActive(false);
        }
        // [0]: continue offered; [1]: no continue left.
        var withContinue = Rect(card.gameObject, "WithContinue", Mid, Mid, new Vector2(0, -330), new Vector2(800, 500)).gameObject;
        view.buttonADRestart = ButtonBox(withContinue, "Continue", "Fail_Continue", "Continue", Mint, Mid, new Vector2(0, 110), new Vector2(600, 150));
        // Each set has its own Home button at the same place, so Home does not move when the other
        // set is shown.
        var home0 = ButtonBox(withContinue, "Home", "Fail_Home", "Home", Pink, Mid, new Vector2(0, -80), new Vector2(600, 130));
        var noContinue = Rect(card.gameObject, "NoContinue", Mid, Mid, new Vector2(0, -330), new Vector2(800, 500)).gameObject;
        view.buttonRestart = ButtonBox(noContinue, "Restart", "Fail_Restart", "Retry", Sky, Mid, new Vector2(0, 110), new Vector2(600, 150));
        var home1 = ButtonBox(noContinue, "Home", "Fail_Home", "Home", Pink, Mid, new Vector2(0, -80), new Vector2(600, 130));
        // Index 0 is the set with continue and index 1 the one without, in this array and in
        // buttonSets alike; keep the two in the same order.
        view.buttonHome = new[] { home0, home1 };
        view.buttonSets = new[] { withContinue, noContinue };
        // Both sets start hidden, so no button is visible until one of them is switched on.
        withContinue.SetActive(false);
        noContinue.SetActive(false);
        return root;
    }
}

/// <summary>The hand of the swipe prompt, sliding left and right.</summary>
public class SwipeHint : MonoBehaviour
{
    /// <summary>
    /// Distance to each side of the centre, in canvas units; the hand swings between -travel and
    /// +travel.
    /// </summary>
    public float travel = 200f;
    private float t;

    protected override void Update()
    {
        // Unscaled time keeps the hand moving even while the game's time scale is zero.
        t += Time.unscaledDeltaTime;
        var rt = (RectTransform)transform;
        // A full swing left and right takes 2π / 3, about 2.1 seconds. x is written as an absolute
        // value, so the hand swings around its anchor; its height is kept.
        rt.anchoredPosition = new Vector2(MathF.Sin(t * 3f) * travel, rt.anchoredPosition.y);
    }
}
