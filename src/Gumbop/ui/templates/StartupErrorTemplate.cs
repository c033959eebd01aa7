/*
 * Registers a builder for the start-up error screen under a resource path. The builder lays out an
 * inactive root, adds the view component and hands it the title, message and quit button it
 * creates.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
using static Gumbop.UiKit;

namespace Gumbop;

/// <summary>The start-up error screen: no localized label, so it shows whatever table is broken.</summary>
public static class StartupErrorTemplate
{
    public static void Register() => Resources.RegisterTemplate("View/UIStartupErrorView", Build);

    private static GameObject Build()
    {
        var (go, root) = ScreenRoot("UIStartupErrorView");
        var view = go.AddComponent<UIStartupErrorView>();
        // Catches every pointer event: nothing behind the screen can be pressed.
        Picture(Stretch("Background", root), "UI_White", Cream, raycast: true);
        Picture(At("Catcher", root, new Vector2(540, 330), new Vector2(260, 260)), "Catcher_Sad").preserveAspect = true;
        // OneLine lets the title shrink from 64 to 32 (half) before it overflows its 960-wide box.
        view.textTitle = OneLine(Label(At("Title", root, new Vector2(540, 560), new Vector2(960, 110)), UIStartupErrorView.Title, 64, Ink, bold: true));
        var message = Label(At("Message", root, new Vector2(540, 1020), new Vector2(940, 760)), "", 40, SoftInk, align: TextAlignmentOptions.TopLeft);
        // The message keeps word wrapping, so longer text wraps first and shrinks from 40 towards
        // 24 to fit the box.
        message.enableAutoSizing = true;
        message.fontSizeMin = 24;
        message.fontSizeMax = 40;
        view.textMessage = message;
        // With a null key and a given text, PillButton takes its plain Label path and adds no
        // LocalizationText.
        view.buttonQuit = PillButton(At("ButtonQuit", root, new Vector2(540, 1560), new Vector2(480, 160)), "UI_Button_Pink", null, null, 56, soundIn: false,
            text: UIStartupErrorView.QuitText);
        return go;
    }
}
