/*
 * Builds a scene entirely in code and then keeps parts of it moving. Register files a builder
 * under a scene index; when that builder runs, Build makes the camera, the overlay canvas and the
 * event system, then lays the widgets out from top to bottom. Node creates a bare rectangle, and
 * Panel, Label and the Make helpers dress it, taking positions measured down from the top-left and
 * negating y, because anchored y grows upwards. Widget state shows through listeners that capture
 * their labels. After that the Update methods of GalleryAnimator and, in a stress run, Stress do
 * the work of each frame.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop.Desktop;

/// <summary>
/// The widget gallery, a developer scene: every widget of the engine's UI and one line of text in
/// each of the game's five languages, laid out on the 1080 x 1920 reference canvas. The end-to-end
/// tests photograph it: the button turns green and counts its clicks; the slider's value is shown
/// in its label and by its fill. With <c>--stress</c> it also moves 300 sprites and rewrites 40
/// labels every frame, for the frame-time figures.
/// </summary>
public static class Gallery
{
    public const int SceneIndex = 900;
    public const string SceneName = "Gallery";

    // Reference-canvas positions (x from the left, y from the top) the tests aim at.
    public static readonly Vector2 ButtonCentre = new(300, 700);
    /// <summary>
    /// Around ButtonCentre this covers x 70 to 530 and y 630 to 770.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(460, 140);
    /// <summary>
    /// The track is 800 wide, since Build passes SliderRight - SliderLeft as its width, and SliderY
    /// is its middle line. The value label is placed 90 above it, so moving SliderY moves both.
    /// </summary>
    public const float SliderY = 880, SliderLeft = 140, SliderRight = 940;
    public const float SliderStart = 0.2f;

    private static readonly Color Ink = new(0.24f, 0.2f, 0.33f, 1f);
    private static readonly Color Coral = new(1f, 0.48f, 0.42f, 1f);
    private static readonly Color Mint = new(0.36f, 0.8f, 0.55f, 1f);
    private static readonly Color Sky = new(0.42f, 0.62f, 0.98f, 1f);
    private static readonly Color Cream = new(1f, 0.98f, 0.94f, 1f);

    /// <summary>
    /// A second call does nothing, because the index is checked first. The --stress argument is
    /// read inside the lambda, so it is looked up when the scene is built and not when it is
    /// registered.
    /// </summary>
    public static void Register()
    {
        if (!SceneManager.IsRegistered(SceneIndex)) SceneManager.RegisterScene(SceneIndex, SceneName, () => Build(Application.HasArgument("--stress")));
    }

    /// <summary>
    /// Expects a fresh scene, since it creates its own camera, canvas and event system. Vertical
    /// positions are fixed numbers, not computed from the widget above, so making one widget taller
    /// means moving those below it by hand.
    /// </summary>
    public static void Build(bool stress)
    {
        var camGo = new GameObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        // This is half the visible height, so the view is 19.2 units tall. At 1080 x 1920 it is
        // 10.8 wide, from -5.4 to 5.4, and those are the limits Stress.Update turns its sprites
        // at.
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = new Color(0.85f, 0.93f, 1f, 1f);
        camGo.transform.position = new Vector3(0, 0, -10);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = (RectTransform)canvasGo.transform;

        // Created before its siblings so that they draw over it, and not a raycast target, so a
        // press on an empty spot does not land on the picture.
        var bg = Node("Background", root, new(0, 0), new(1, 1));
        bg.Stretch();
        var bgImage = bg.gameObject.AddComponent<Image>();
        bgImage.sprite = GalleryArt.Background;
        bgImage.raycastTarget = false;

        Label(root, "Title", "Gumbop widget gallery", new(540, 90), new(1000, 100), 64, Ink, bold: true);

        // One line in each language, alternating the two label kinds.
        string[] lines =
        {
            "한국어: 안녕하세요! 노래를 골라 보세요.",
            "English: Hello! Pick a song.",
            "日本語: こんにちは！曲を選んでください。",
            "简体中文: 你好！请选择一首歌。",
            "繁體中文: 你好！請選擇一首歌。",
        };
        var langPanel = Panel(root, "Languages", new(540, 370), new(1000, 400), Cream);
        for (int i = 0; i < lines.Length; i++)
        {
            // Anchors and pivot both sit at the top-left, so the position is the row's own corner.
            // Row 4 starts at 24 + 4 * 72 = 312 and ends at 382, inside the 400-high panel; a
            // sixth row would start at 384 and run out of it.
            var rt = Node("Lang " + i, langPanel, new(0, 1), new(0, 1));
            rt.pivot = new(0, 1);
            rt.sizeDelta = new(940, 70);
            rt.anchoredPosition = new(30, -24 - i * 72);
            if (i % 2 == 0)
            {
                var t = rt.gameObject.AddComponent<TextMeshProUGUI>();
                t.text = lines[i]; t.fontSize = 44; t.color = Ink; t.alignment = TextAlignmentOptions.Left; t.raycastTarget = false;
            }
            else
            {
                var t = rt.gameObject.AddComponent<Text>();
                t.text = lines[i]; t.fontSize = 44; t.color = Ink; t.alignment = TextAnchor.MiddleLeft; t.raycastTarget = false;
            }
        }

        // Button: counts clicks and turns green.
        var buttonRt = Node("Button", root, new(0, 1), new(0, 1));
        buttonRt.sizeDelta = ButtonSize;
        // The anchor is the parent's top-left corner and y grows upwards from it, so a distance
        // measured down has to be negated: (300, 700) becomes (300, -700).
        buttonRt.anchoredPosition = new(ButtonCentre.x, -ButtonCentre.y);
        var buttonImage = buttonRt.gameObject.AddComponent<Image>();
        buttonImage.sprite = GalleryArt.Panel; buttonImage.type = Image.Type.Sliced; buttonImage.color = Coral;
        var button = buttonRt.gameObject.AddComponent<Button>();
        var buttonLabel = Label(buttonRt, "Label", "Press me", Vector2.zero, ButtonSize, 52, Color.white, bold: true, centreOnParent: true);
        // The listener captures this local, so the count lives as long as the listener does, and
        // each build of the scene starts again from 0.
        int clicks = 0;
        button.onClick.AddListener(() =>
        {
            clicks++;
            buttonImage.color = Mint;
            buttonLabel.text = $"Pressed × {clicks}";
            Debug.Log($"gallery: button clicked {clicks}");
        });

        // Toggle.
        var toggleRt = Node("Toggle", root, new(0, 1), new(0, 1));
        toggleRt.sizeDelta = new(300, 120);
        toggleRt.anchoredPosition = new(800, -ButtonCentre.y);
        var toggleBg = toggleRt.gameObject.AddComponent<Image>();
        toggleBg.sprite = GalleryArt.Panel; toggleBg.type = Image.Type.Sliced; toggleBg.color = new Color(1, 1, 1, 0.9f);
        var toggle = toggleRt.gameObject.AddComponent<Toggle>();
        // Anchored to the middle of the toggle's left edge. Centred 60 in and 70 wide, it covers x
        // 25 to 95, which leaves room for the label, whose box runs from 110 to 270.
        var check = Node("Check", toggleRt, new(0, 0.5f), new(0, 0.5f));
        check.sizeDelta = new(70, 70); check.anchoredPosition = new(60, 0);
        var checkImage = check.gameObject.AddComponent<Image>();
        checkImage.sprite = GalleryArt.Blob; checkImage.color = Sky;
        toggle.graphic = checkImage;
        // Set after the graphic is assigned, so the toggle already knows its check mark, and
        // before the listener exists, which is why the label is given "On" directly.
        toggle.isOn = true;
        var toggleLabel = Label(toggleRt, "Label", "On", new(190, 60), new(160, 100), 44, Ink);
        toggle.onValueChanged.AddListener(on => toggleLabel.text = on ? "On" : "Off");

        // Slider with its value.
        var sliderLabel = Label(root, "Slider value", "", new(540, SliderY - 90), new(800, 70), 44, Ink);
        var slider = MakeSlider(root, new(SliderLeft, SliderY), SliderRight - SliderLeft);
        slider.onValueChanged.AddListener(v => sliderLabel.text = $"Slider {v:0.00}");
        // Set after the listener is added and after MakeSlider has wired the fill and the handle.
        // The next line writes the label from the value read back, so the first text does not
        // depend on this assignment raising the event.
        slider.value = SliderStart;
        sliderLabel.text = $"Slider {slider.value:0.00}";

        // Drop-down of the five languages.
        var dropdown = MakeDropdown(root, new(540, 1040), new(700, 110));
        // The starting text is written out because MakeDropdown selects entry 0 without notifying,
        // before any listener is added here. It must match the first option there; change both
        // together.
        var chosen = Label(root, "Dropdown value", "Language: 한국어", new(540, 1130), new(800, 60), 36, Ink);
        dropdown.onValueChanged.AddListener(i => chosen.text = "Language: " + dropdown.options[i].text);

        // Filled images: a pie that turns, a bar that grows.
        var pieRt = Node("Pie", root, new(0, 1), new(0, 1));
        pieRt.sizeDelta = new(160, 160); pieRt.anchoredPosition = new(160, -1260);
        var pie = pieRt.gameObject.AddComponent<Image>();
        // No fill amount is set here for the pie or the bar below; GalleryAnimator writes both on
        // every Update.
        pie.sprite = GalleryArt.Blob; pie.type = Image.Type.Filled; pie.fillMethod = Image.FillMethod.Radial360; pie.color = Coral;
        var barBack = Panel(root, "Bar", new(640, 1260), new(700, 60), new Color(1, 1, 1, 0.8f));
        var barFill = Node("Fill", barBack, new(0, 0), new(1, 1));
        barFill.Stretch();
        var bar = barFill.gameObject.AddComponent<Image>();
        bar.type = Image.Type.Filled; bar.fillMethod = Image.FillMethod.Horizontal; bar.color = Sky;
        var animator = canvasGo.AddComponent<GalleryAnimator>();
        animator.pie = pie; animator.bar = bar;

        // A scroll view of rows laid out by a vertical group and sized by a fitter.
        MakeScrollList(root, new(540, 1560), new(960, 400));

        // A row of chips laid out by a horizontal group, faded by a canvas group.
        var chips = Node("Chips", root, new(0, 1), new(0, 1));
        // Centred at y 1840 and 90 high, the row ends at 1885, just above the canvas's bottom edge
        // at 1920.
        chips.sizeDelta = new(960, 90); chips.anchoredPosition = new(540, -1840);
        var h = chips.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The group controls the chips' sizes, so they get no sizeDelta of their own and take the
        // preferred width of 160 set below. Five chips and four gaps need 5 * 160 + 4 * 16 = 864
        // of the 960 available, and the centre alignment splits the remaining 96 between the two
        // sides.
        h.spacing = 16; h.childAlignment = TextAnchor.MiddleCenter; h.childForceExpandWidth = false; h.childControlWidth = true; h.childControlHeight = true;
        chips.gameObject.AddComponent<CanvasGroup>().alpha = 0.9f;
        string[] chipTexts = { "★ 3", "New", "Scoop", "Bibo", "Lv 10" };
        for (int i = 0; i < chipTexts.Length; i++)
        {
            var chip = Node("Chip " + i, chips, new(0, 0), new(0, 0));
            var img = chip.gameObject.AddComponent<Image>();
            img.sprite = GalleryArt.Panel; img.type = Image.Type.Sliced; img.color = i % 2 == 0 ? Sky : Coral;
            var le = chip.gameObject.AddComponent<LayoutElement>();
            le.preferredWidth = 160;
            Label(chip, "Text", chipTexts[i], Vector2.zero, new(160, 90), 36, Color.white, bold: true, centreOnParent: true);
        }

        // A few world sprites drifting behind the canvas.
        for (int i = 0; i < 6; i++)
        {
            var s = new GameObject("Bubble " + i);
            var sr = s.AddComponent<SpriteRenderer>();
            sr.sprite = GalleryArt.Blob;
            sr.color = new Color(1, 1, 1, 0.5f);
            // World units, not canvas units: the six stand on a rising diagonal from (-4, -8) to
            // (4, -3), all within the camera's view.
            s.transform.position = new Vector3(-4 + i * 1.6f, -8 + i, 0);
        }
        // Comes last so that the stress labels are added to the canvas after the widgets.
        if (stress) Stress.Build(root);
    }

    /// <summary>
    /// The object is created with a RectTransform already on it, which the cast below relies on.
    /// Parenting with false keeps the local values instead of preserving the world position, so the
    /// canvas's scale does not leak into them. Size, pivot and position are left to the caller, or
    /// to a layout group.
    /// </summary>
    internal static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        return rt;
    }

    /// <summary>
    /// Makes a sliced image whose centre is given in distances from the parent's top-left. It does
    /// not take pointer hits; a caller that needs them has to turn raycastTarget back on, as
    /// MakeScrollList does.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, string name, Vector2 centreFromTop, Vector2 size, Color color)
    {
        var rt = Node(name, parent, new(0, 1), new(0, 1));
        rt.sizeDelta = size;
        rt.anchoredPosition = new(centreFromTop.x, -centreFromTop.y);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GalleryArt.Panel; img.type = Image.Type.Sliced; img.color = color;
        img.raycastTarget = false;
        return rt;
    }

    /// <summary>
    /// With centreOnParent the label is anchored to the parent's middle and centreFromTop is
    /// ignored, so those callers pass zero. Text is centred in its box and takes no pointer hits,
    /// which leaves presses to the widget underneath. Callers may change the alignment or position
    /// of the result afterwards.
    /// </summary>
    internal static TextMeshProUGUI Label(RectTransform parent, string name, string text, Vector2 centreFromTop, Vector2 size, float fontSize, Color color, bool bold = false, bool centreOnParent = false)
    {
        var rt = centreOnParent ? Node(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f)) : Node(name, parent, new(0, 1), new(0, 1));
        rt.sizeDelta = size;
        rt.anchoredPosition = centreOnParent ? Vector2.zero : new(centreFromTop.x, -centreFromTop.y);
        var t = rt.gameObject.AddComponent<TextMeshProUGUI>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = TextAlignmentOptions.Center;
        if (bold) t.fontStyle = FontStyles.Bold;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Unlike the other helpers this takes the middle of the left edge, not the centre, which is
    /// why the pivot is moved to (0, 0.5). The returned slider still has no value set and no
    /// listener.
    /// </summary>
    private static Slider MakeSlider(RectTransform parent, Vector2 leftCentreFromTop, float width)
    {
        var rt = Node("Slider", parent, new(0, 1), new(0, 1));
        rt.pivot = new(0, 0.5f);
        rt.sizeDelta = new(width, 70);
        rt.anchoredPosition = new(leftCentreFromTop.x, -leftCentreFromTop.y);
        var back = rt.gameObject.AddComponent<Image>();
        back.sprite = GalleryArt.Panel; back.type = Image.Type.Sliced; back.color = new Color(1, 1, 1, 0.85f);
        var slider = rt.gameObject.AddComponent<Slider>();
        var fillArea = Node("Fill Area", rt, new(0, 0), new(1, 1));
        fillArea.Stretch();
        var fill = Node("Fill", fillArea, new(0, 0), new(0.5f, 1));
        // With no extra size the fill matches its anchors exactly, so the initial 0 to 0.5 covers
        // the left half of the track.
        fill.sizeDelta = Vector2.zero;
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = GalleryArt.Panel; fillImage.type = Image.Type.Sliced; fillImage.color = Coral;
        fillImage.raycastTarget = false;
        var handleArea = Node("Handle Slide Area", rt, new(0, 0), new(1, 1));
        handleArea.Stretch();
        var handle = Node("Handle", handleArea, new(0.5f, 0), new(0.5f, 1));
        // The anchors stretch vertically, so the 30 is added to the parent's height: 70 + 30 =
        // 100. With the width of 100 the handle is a square that stands 15 above and below the
        // track.
        handle.sizeDelta = new(100, 30);
        var handleImage = handle.gameObject.AddComponent<Image>();
        handleImage.sprite = GalleryArt.Knob; handleImage.preserveAspect = true;
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.targetGraphic = handleImage;
        return slider;
    }

    private static TMP_Dropdown MakeDropdown(RectTransform parent, Vector2 centreFromTop, Vector2 size)
    {
        var rt = Node("Dropdown", parent, new(0, 1), new(0, 1));
        rt.sizeDelta = size;
        rt.anchoredPosition = new(centreFromTop.x, -centreFromTop.y);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GalleryArt.Panel; img.type = Image.Type.Sliced; img.color = Color.white;
        var dd = rt.gameObject.AddComponent<TMP_Dropdown>();
        // The box is 120 narrower than the drop-down and centred, so the left-aligned caption
        // starts 60 in from the left edge, at the same distance as the arrow's centre from the
        // right one.
        var caption = Label(rt, "Label", "", Vector2.zero, new(size.x - 120, size.y), 44, Ink, centreOnParent: true);
        caption.alignment = TextAlignmentOptions.Left;
        var arrow = Label(rt, "Arrow", "▼", Vector2.zero, new(80, 80), 40, Coral, centreOnParent: true);
        ((RectTransform)arrow.transform).anchoredPosition = new(size.x / 2 - 60, 0);
        dd.captionText = caption;
        // The position in this array is the index that onValueChanged passes on and that Build
        // looks up in options, so the order matters and the first entry is the one shown at the
        // start.
        dd.options.AddRange(new[] { "한국어", "English", "日本語", "简体中文", "繁體中文" }.Select(s => new TMP_Dropdown.OptionData(s)));
        // Needs the options and captionText in place. The caption was created empty, so the
        // refresh that follows fills it with the first option, and no listener is told.
        dd.SetValueWithoutNotify(0);
        dd.RefreshShownValue();
        return dd;
    }

    /// <summary>
    /// One object serves as frame, mask, viewport and scroll view, with a single content child that
    /// holds the rows. Twenty rows of preferred height 90, 19 gaps of 12 and 40 of padding come to
    /// 2068, against a view 400 high, so there is far more than fits.
    /// </summary>
    private static void MakeScrollList(RectTransform parent, Vector2 centreFromTop, Vector2 size)
    {
        var view = Panel(parent, "Scroll View", centreFromTop, size, new Color(1, 1, 1, 0.75f));
        // Panel switched this off; the view needs it on so that a drag starting between the rows
        // still hits it.
        view.GetComponent<Image>()!.raycastTarget = true;
        view.gameObject.AddComponent<RectMask2D>().padding = new Vector4(12, 12, 12, 12);
        // Stretched across the view's width and pinned to its top edge. With the pivot at the top
        // as well, a change of height extends the content downwards and leaves the first row in
        // place.
        var content = Node("Content", view, new(0, 1), new(1, 1));
        content.pivot = new(0.5f, 1);
        content.sizeDelta = new(0, 0);
        content.anchoredPosition = Vector2.zero;
        var v = content.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(24, 24, 20, 20);
        v.spacing = 12;
        v.childForceExpandHeight = false;
        // Replaces the zero height set above with the height the group asks for, so adding or
        // removing rows needs no change here.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        string[] names = { "Twinkle Star", "Arirang", "Sakura", "Jasmine Flower", "Ode to Joy", "Greensleeves", "Frère Jacques", "Minuet in G", "Canon", "Für Elise" };
        for (int i = 0; i < 20; i++)
        {
            var row = Node("Row " + i, content, new(0, 1), new(1, 1));
            var le = row.gameObject.AddComponent<LayoutElement>();
            le.preferredHeight = 90;
            var img = row.gameObject.AddComponent<Image>();
            img.sprite = GalleryArt.Panel; img.type = Image.Type.Sliced;
            img.color = i % 2 == 0 ? new Color(1f, 0.93f, 0.88f, 1) : new Color(0.9f, 0.95f, 1f, 1);
            // The ten names repeat while the number runs on, so rows 1 and 11 are both "Twinkle
            // Star".
            var t = Label(row, "Text", $"{i + 1}. {names[i % names.Length]}", Vector2.zero, new(800, 90), 40, Ink, centreOnParent: true);
            t.alignment = TextAlignmentOptions.Left;
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.viewport = view;
    }
}

/// <summary>Keeps the gallery's filled images moving, so a still screenshot shows they draw part-way.</summary>
public class GalleryAnimator : MonoBehaviour
{
    /// <summary>
    /// Both are assigned by Build after the component is added, and Update skips whichever is null.
    /// </summary>
    public Image? pie;
    public Image? bar;

    protected override void Update()
    {
        float t = Time.time;
        // The sine is first mapped to 0 to 1, then to 0.15 to 0.95, so the pie is never empty or
        // full. It starts at 0.55 and takes about 4.8 seconds a cycle.
        if (pie != null) pie.fillAmount = 0.15f + 0.8f * (0.5f + 0.5f * MathF.Sin(t * 1.3f));
        // Runs from 0.1 to 0.95 in about 7 seconds. The different speed and the offset of 1 keep
        // it out of step with the pie; at time 0 it stands at about 0.88.
        if (bar != null) bar.fillAmount = 0.1f + 0.85f * (0.5f + 0.5f * MathF.Sin(t * 0.9f + 1f));
    }
}

/// <summary>The load for the frame-time figures: 300 moving sprites and 40 labels rewritten every frame.</summary>
public class Stress : MonoBehaviour
{
    /// <summary>
    /// Parallel to velocities: entry i of both lists belongs to the same sprite, so add or remove
    /// in both together.
    /// </summary>
    private readonly List<Transform> sprites = new();
    private readonly List<Vector2> velocities = new();
    private readonly List<TextMeshProUGUI> labels = new();
    private readonly System.Text.StringBuilder sb = new();
    private int frame;

    /// <summary>
    /// The sprites are world objects; the canvas given is used for the labels alone. The host's
    /// lists are filled here, and its Update works from them.
    /// </summary>
    public static void Build(RectTransform canvas)
    {
        var host = new GameObject("Stress").AddComponent<Stress>();
        // The fixed seed gives every run the same scene, so figures can be compared. Each sprite
        // takes six numbers in a set order (hue, x, y, scale, two for velocity); an extra draw or
        // a swap changes every sprite after it.
        var rng = new System.Random(7);
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("Sprite " + i);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = GalleryArt.Blob;
            sr.color = Hue((float)rng.NextDouble());
            sr.sortingOrder = i % 5;
            // Starts within 5 units across and 9 up or down, inside the 5.4 and 9.6 at which
            // Update turns sprites round.
            go.transform.position = new Vector3((float)(rng.NextDouble() * 10 - 5), (float)(rng.NextDouble() * 18 - 9), 0);
            go.transform.localScale = Vector3.one * (0.4f + (float)rng.NextDouble() * 0.6f);
            host.sprites.Add(go.transform);
            host.velocities.Add(new Vector2((float)(rng.NextDouble() * 4 - 2), (float)(rng.NextDouble() * 4 - 2)));
        }
        for (int i = 0; i < 40; i++)
        {
            // Four columns 270 apart and ten rows 50 apart, by remainder and whole-number
            // division. Label 5 is in column 1, row 1, at (410, 1430). The last column is centred
            // at 950 and ends exactly at the canvas edge, 1080.
            var t = Gallery.Label(canvas, "Stress label " + i, "", new(140 + (i % 4) * 270, 1380 + (i / 4) * 50), new(260, 50), 30, new Color(0.2f, 0.2f, 0.3f, 0.8f));
            host.labels.Add(t);
        }
    }

    /// <summary>
    /// Takes h from 0 to 1 round the colour wheel. For h = 0 the clamped parts are r 1, g 0, b 0,
    /// giving the light red (1, 0.55, 0.55); for h = 1/3 green alone is 1.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        // Pastel: halfway to white.
        return new Color(0.55f + 0.45f * r, 0.55f + 0.45f * g, 0.55f + 0.45f * b, 1f);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < sprites.Count; i++)
        {
            var t = sprites[i];
            Vector3 p = t.position;
            // Vector2 is a value type, so this is a copy, and a flipped velocity has to be stored
            // back in the list below.
            Vector2 v = velocities[i];
            p.x += v.x * dt; p.y += v.y * dt;
            if (p.x < -5.4f || p.x > 5.4f) { v.x = -v.x; }
            if (p.y < -9.6f || p.y > 9.6f) { v.y = -v.y; }
            velocities[i] = v;
            t.position = p;
        }
        // Counted before the labels are written, so the first frame shows 1 on label 0, 8 on label
        // 1 and 274 on label 39. The step of 7 keeps the numbers of the 40 labels different from
        // one another, and each changes every frame, so no text stays the same.
        frame++;
        for (int i = 0; i < labels.Count; i++)
        {
            // One builder is cleared and refilled for each label, so this loop adds no strings of
            // its own to the load being measured.
            sb.Clear();
            sb.Append("Label ").Append(i).Append(": ").Append((frame + i * 7) % 1000);
            labels[i].SetText(sb);
        }
    }
}
