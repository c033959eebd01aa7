using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// Builders for the screens' widgets on the 1080 x 1920 reference canvas. Positions are given from
/// the parent's top-left corner (x right, y down) unless a method says otherwise.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.33f, 0.22f, 0.2f, 1f);
    public static readonly Color SoftInk = new(0.55f, 0.42f, 0.38f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color Pink = new(1f, 0.5f, 0.62f, 1f);
    public static readonly Color Sky = new(0.36f, 0.66f, 0.96f, 1f);
    public static readonly Color Mint = new(0.36f, 0.78f, 0.6f, 1f);
    public static readonly Color Butter = new(1f, 0.82f, 0.3f, 1f);
    public static readonly Color Dim = new(0.16f, 0.1f, 0.14f, 0.55f);

    public static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A node centred at <paramref name="centre"/> from the parent's top-left corner.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 centre, Vector2 size)
    {
        var rt = Node(name, parent);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(centre.x, -centre.y);
        return rt;
    }

    /// <summary>A node centred on its parent's centre, shifted by <paramref name="offset"/> (y down).</summary>
    public static RectTransform Centred(string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var rt = Node(name, parent);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(offset.x, -offset.y);
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = Node(name, parent);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = rt.offsetMax = Vector2.zero;
        return rt;
    }

    public static Image Picture(RectTransform rt, string sprite, Color? color = null, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UiArt.Or(sprite);
        if (img.sprite.border != Vector4.zero) img.type = Image.Type.Sliced;
        img.color = color ?? Color.white;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A full-screen dimmer that also catches pointer events behind a popup.</summary>
    public static Image Dimmer(Transform parent)
    {
        var rt = Stretch("Dim", parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UiArt.Or("UI_White");
        img.color = Dim;
        img.raycastTarget = true;
        return img;
    }

    public static TextMeshProUGUI Label(RectTransform rt, string text, float size, Color color, bool bold = false,
        TextAlignmentOptions align = TextAlignmentOptions.Center)
    {
        var t = rt.gameObject.AddComponent<TextMeshProUGUI>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.enableWordWrapping = true;
        if (bold) t.fontStyle = FontStyles.Bold;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Keeps a label on one line and shrinks it (down to <paramref name="minScale"/> of its size) where a
    /// language's text is longer than the box, instead of wrapping it out of the box or mid-word.
    /// </summary>
    public static TextMeshProUGUI OneLine(TextMeshProUGUI t, float minScale = 0.5f)
    {
        t.enableWordWrapping = false;
        t.enableAutoSizing = true;
        t.fontSizeMax = t.fontSize;
        t.fontSizeMin = MathF.Round(t.fontSize * minScale);
        return t;
    }

    /// <summary>A label that takes its text from the localization table and follows language changes.</summary>
    public static TextMeshProUGUI Localized(RectTransform rt, string key, float size, Color color, bool bold = false,
        TextAlignmentOptions align = TextAlignmentOptions.Center)
    {
        var t = Label(rt, "", size, color, bold, align);
        var loc = rt.gameObject.AddComponent<LocalizationText>();
        loc.tmpText = t;
        loc.key = key;
        return t;
    }

    /// <summary>A pill button from the skin, with an optional icon and a label.</summary>
    public static Button PillButton(RectTransform rt, string skin, string? icon, string? key, float fontSize = 54,
        bool soundIn = true, string? text = null)
    {
        var img = Picture(rt, skin, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var w = rt.sizeDelta.x;
        var h = rt.sizeDelta.y;
        var textLeft = 40f;
        if (icon != null)
        {
            var ic = Centred("Icon", rt, new Vector2(h * 0.62f, h * 0.62f), new Vector2(key == null && text == null ? 0 : -w / 2 + h * 0.55f, -h * 0.04f));
            Picture(ic, icon);
            textLeft = h * 0.95f;
        }
        if (key != null || text != null)
        {
            var lr = Node("Label", rt);
            lr.anchorMin = Vector2.zero;
            lr.anchorMax = Vector2.one;
            lr.offsetMin = new Vector2(icon != null ? textLeft : 30, 12);
            lr.offsetMax = new Vector2(-30, -4);
            OneLine(key != null ? Localized(lr, key, fontSize, Color.white, bold: true) : Label(lr, text!, fontSize, Color.white, bold: true));
        }
        rt.gameObject.AddComponent<ButtonSound>().isIn = soundIn;
        return button;
    }

    /// <summary>A round icon button with a caption under it.</summary>
    public static Button RoundButton(RectTransform rt, string skin, string icon, string? captionKey, bool soundIn = true)
    {
        var img = Picture(rt, skin, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var s = rt.sizeDelta.x;
        Picture(Centred("Icon", rt, new Vector2(s * 0.56f, s * 0.56f), new Vector2(0, -s * 0.03f)), icon);
        if (captionKey != null)
        {
            var cap = Centred("Caption", rt, new Vector2(s * 1.7f, 60), new Vector2(0, s * 0.5f + 44));
            OneLine(Localized(cap, captionKey, 40, Ink, bold: true));
        }
        rt.gameObject.AddComponent<ButtonSound>().isIn = soundIn;
        return button;
    }

    /// <summary>The popup's round close button in its top-right corner.</summary>
    public static Button CloseButton(RectTransform panel)
    {
        var rt = Node("Close", panel);
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(130, 137);
        rt.anchoredPosition = new Vector2(-40, -40);
        return RoundButton(rt, "UI_RoundButton_Pink", "Icon_Close", null, soundIn: false);
    }

    /// <summary>A new-content dot for the dot node <paramref name="type"/> + <paramref name="value"/>.</summary>
    public static ReddotObject Dot(Transform parent, Vector2 centre, ReddotType type, int value = 0, float size = 64)
    {
        var rt = Node("Reddot", parent);
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(size, size);
        rt.anchoredPosition = centre;
        Picture(rt, "UI_Dot");
        var dot = rt.gameObject.AddComponent<ReddotObject>();
        dot.Init(type, value);
        rt.gameObject.SetActive(false);
        return dot;
    }

    public static Slider MakeSlider(RectTransform rt, float min, float max, string fill = "UI_Bar_Fill", bool handle = true)
    {
        Picture(rt, "UI_Bar_Back", raycast: true);
        var slider = rt.gameObject.AddComponent<Slider>();
        var fillArea = Stretch("Fill Area", rt);
        var fillRt = Node("Fill", fillArea);
        fillRt.anchorMin = Vector2.zero;
        fillRt.anchorMax = new Vector2(0.5f, 1);
        fillRt.sizeDelta = Vector2.zero;
        Picture(fillRt, fill);
        slider.fillRect = fillRt;
        if (handle)
        {
            var handleArea = Stretch("Handle Slide Area", rt);
            var h = Node("Handle", handleArea);
            h.anchorMin = new Vector2(0.5f, 0);
            h.anchorMax = new Vector2(0.5f, 1);
            h.sizeDelta = new Vector2(rt.sizeDelta.y * 1.6f, rt.sizeDelta.y * 0.6f);
            var hi = Picture(h, "UI_Slider_Handle", raycast: true);
            hi.preserveAspect = true;
            slider.handleRect = h;
            slider.targetGraphic = hi;
        }
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    /// <summary>Three empty star slots with the full stars drawn over them; returns the full stars.</summary>
    public static GameObject[] StarRow(Transform parent, Vector2 centre, float size, float gap)
    {
        var stars = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var c = new Vector2(centre.x + (i - 1) * (size + gap), centre.y);
            Picture(At("StarSlot" + i, parent, c, new Vector2(size, size)), "Icon_StarEmpty");
            var full = At("Star" + i, parent, c, new Vector2(size, size));
            Picture(full, "Icon_Star");
            stars[i] = full.gameObject;
        }
        return stars;
    }

    public const float Width = 1080f;
    public const float Height = 1920f;

    /// <summary>
    /// The root of a screen template: the 1080 x 1920 reference area centred on the canvas, so
    /// positions from its top-left hold in any window shape. Inactive until the screen is shown.
    /// </summary>
    public static (GameObject go, RectTransform rt) ScreenRoot(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(Width, Height);
        rt.anchoredPosition = Vector2.zero;
        go.SetActive(false);
        return (go, rt);
    }
}
