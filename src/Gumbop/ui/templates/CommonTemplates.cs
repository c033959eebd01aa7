/*
 * Builds in code the object trees of the popup canvas and of the shared screens and popups.
 * Register ties a resource path to each builder. A view's builder makes the screen root, adds the
 * view component, lays out the children and stores in the view's fields the parts it will drive,
 * so a field forgotten here stays unset. The letter and the review request start from the same
 * Popup helper. Positions given to At run from the parent's top left corner to the child's centre,
 * with y growing downwards.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
using static Gumbop.UiKit;

namespace Gumbop;

/// <summary>The popup canvas, the loading screen, the toast, the letter and the review request.</summary>
public static class CommonTemplates
{
    /// <summary>
    /// The path is the key a later load has to use, so renaming a view means changing its path here
    /// as well.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(ViewManager.CanvasPath, BuildCanvas);
        Resources.RegisterTemplate("View/UILoadingView", BuildLoading);
        StartupErrorTemplate.Register();
        Resources.RegisterTemplate("View/ToastMessageView", BuildToast);
        Resources.RegisterTemplate("View/UIDevLetterPopupView", BuildLetter);
        Resources.RegisterTemplate("View/ReviewRequestPopupView", BuildReview);
    }

    private static GameObject BuildCanvas()
    {
        var go = new GameObject("PopupCanvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        // In front of the game camera, so pointer hits carry world positions like the gameplay's.
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.planeDistance = 5f;
        canvas.sortingOrder = 100;
        go.AddComponent<CanvasScaler>();
        // Without a raycaster the canvas would still draw, but its buttons would get no pointer
        // events.
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    private static GameObject BuildLoading()
    {
        var (go, root) = ScreenRoot("UILoadingView");
        var view = go.AddComponent<UILoadingView>();
        Picture(Centred("Background", root, new Vector2(Width, Height)), "BG_Home");
        Picture(At("Logo", root, new Vector2(540, 700), UiArt.ReferenceSize("Logo", new Vector2(853, 400))), "Logo");
        Picture(At("Catcher", root, new Vector2(540, 1120), new Vector2(300, 300)), "Catcher_Happy").preserveAspect = true;
        var bar = At("Gauge", root, new Vector2(540, 1420), new Vector2(760, 64));
        var slider = MakeSlider(bar, 0f, 1f, handle: false);
        // The bar only displays progress, so the player must not be able to drag it. Its 0 to 1
        // range matches the progress that the presenter's StartLoading counts up.
        slider.interactable = false;
        slider.value = 0f;
        view.loadingGauge = slider;
        Localized(At("Text", root, new Vector2(540, 1520), new Vector2(800, 80)), "Loading_Text", 48, SoftInk, bold: true);
        return go;
    }

    private static GameObject BuildToast()
    {
        var (go, root) = ScreenRoot("ToastMessageView");
        var view = go.AddComponent<ToastMessageView>();
        var box = At("Box", root, new Vector2(540, 1560), new Vector2(900, 180));
        Picture(box, "UI_Toast");
        var text = Node("Text", box);
        // Stretched over the box with insets of 40 at the sides and 16 above and below. The far
        // corner's offsets are negative because they count inwards from the right and top edges,
        // which leaves 820 by 148 of the 900 by 180 box.
        text.anchorMin = Vector2.zero;
        text.anchorMax = Vector2.one;
        text.offsetMin = new Vector2(40, 16);
        text.offsetMax = new Vector2(-40, -16);
        view.textMessage = Label(text, "", 44, Color.white, bold: true);
        view.textMessage.enableAutoSizing = true;
        view.textMessage.fontSizeMin = 26;
        view.textMessage.fontSizeMax = 44;
        return go;
    }

    /// <summary>
    /// Siblings draw in the order they are made, so the dimmer has to come before the panel. The
    /// PopupView constraint is what gives access to buttonExit.
    /// </summary>
    private static (RectTransform panel, T view, GameObject go) Popup<T>(string name, Vector2 size, string skin = "UI_Panel") where T : PopupView
    {
        var (go, root) = ScreenRoot(name);
        var view = go.AddComponent<T>();
        Dimmer(root);
        var panel = Centred("Panel", root, size);
        Picture(panel, skin, raycast: true);
        view.buttonExit = CloseButton(panel);
        return (panel, view, go);
    }

    private static GameObject BuildLetter()
    {
        var (panel, view, go) = Popup<UIDevLetterPopupView>("UIDevLetterPopupView", new Vector2(940, 1500), "UI_Paper");
        Picture(At("Icon", panel, new Vector2(130, 120), new Vector2(120, 120)), "Icon_Letter");
        Localized(At("Title", panel, new Vector2(470, 120), new Vector2(560, 100)), "Letter_Title", 64, Ink, bold: true);

        var body = Node("Body", panel);
        body.anchorMin = new Vector2(0, 1);
        body.anchorMax = new Vector2(1, 1);
        body.pivot = new Vector2(0.5f, 1);
        // Anchored to the panel's top edge, so the y offsets are negative: the body runs from 220
        // to 1210 below it, 990 high. The button below starts at 1340 - 85 = 1255, which leaves a
        // gap of 45.
        body.offsetMin = new Vector2(70, -1210);
        body.offsetMax = new Vector2(-70, -220);
        var group = body.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = true;
        group.childControlHeight = true;
        group.childForceExpandHeight = false;
        group.spacing = 20;
        view.verticalLayoutGroup = group;
        var text = Node("Text", body);
        // The layout group controls the child's height, so the text's height comes from this value
        // and not from its own rectangle. 980 fits in the 990 of the body.
        text.gameObject.AddComponent<LayoutElement>().preferredHeight = 980;
        var label = Localized(text, "Letter_Body", 40, Ink, align: TextAlignmentOptions.TopLeft);
        label.lineSpacing = 8;
        label.enableAutoSizing = true;
        label.fontSizeMin = 26;
        label.fontSizeMax = 40;

        view.buttonYoutube = PillButton(At("ButtonYoutube", panel, new Vector2(470, 1340), new Vector2(620, 170)), "UI_Button_Pink", "Icon_Video", "Letter_Youtube", 50);
        return go;
    }

    /// <summary>
    /// The popup has two ways out: the corner button from Popup and the later button, kept in
    /// buttonExit2.
    /// </summary>
    private static GameObject BuildReview()
    {
        var (panel, view, go) = Popup<ReviewRequestPopupView>("ReviewRequestPopupView", new Vector2(900, 1050));
        Picture(At("Cup", panel, new Vector2(450, 210), new Vector2(320, 240)), "Result_Cup").preserveAspect = true;
        Localized(At("Title", panel, new Vector2(450, 390), new Vector2(760, 100)), "Review_Title", 60, Ink, bold: true);
        var body = Localized(At("Body", panel, new Vector2(450, 545), new Vector2(760, 200)), "Review_Body", 42, SoftInk);
        body.enableAutoSizing = true;
        body.fontSizeMin = 30;
        body.fontSizeMax = 42;
        view.buttonReview = PillButton(At("ButtonReview", panel, new Vector2(450, 735), new Vector2(560, 160)), "UI_Button_Pink", "Icon_Star", "Review_Button", 52);
        // Well inside the panel's frame, with the same margin below as the frame has at the sides.
        view.buttonExit2 = PillButton(At("ButtonLater", panel, new Vector2(450, 905), new Vector2(400, 110)), "UI_Button_Gray", null, "Review_Later", 42, soundIn: false);
        return go;
    }
}
