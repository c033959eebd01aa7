using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// Uses the splash's idle hold to do the first-use work of the next screens ahead of time: the song
/// list asset, the title music, the font atlases and the pictures of the loading and home screens
/// (pictures and glyphs are decoded when first drawn, so they are drawn here once, one pixel in size,
/// behind the opaque splash). A few items a frame keep every frame short, so the hold keeps its length.
/// </summary>
public class StartupWarmup : MonoBehaviour
{
    /// <summary>Pictures the loading screen and the home screen draw first.</summary>
    public static readonly string[] Pictures =
    {
        "BG_Home", "Logo", "Catcher_Happy", "UI_Bar_Back", "UI_Bar_Fill", "UI_Panel", "UI_White",
        "Icon_Star", "Icon_StarEmpty", "Icon_Settings", "Icon_Play", "Icon_SongList", "Icon_StoryBook", "Icon_Lock",
        "Icon_Heart", "UI_Dot", "UI_LockOverlay", "UI_Button_Pink", "UI_Button_Gray", "UI_RoundButton_Sky",
        "UI_RoundButton_Mint", "UI_RoundButton_Yellow", "UI_Toast",
        "PanelMusic_01", "PanelMusic_02", "PanelMusic_03", "PanelMusic_10", "PanelMusic_04", "PanelMusic_05",
        "PanelMusic_06", "PanelMusic_07", "PanelMusic_08", "PanelMusic_09",
    };

    public const int PicturesPerFrame = 3;

    public RectTransform? holder;
    private int step;
    private bool running;

    public bool Done { get; private set; }

    public void Begin()
    {
        running = true;
        step = 0;
    }

    /// <summary>Takes the drawn items away before the splash fades and shows what is behind it.</summary>
    public void End()
    {
        running = false;
        if (holder != null) holder.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!running || Done || holder == null) return;
        switch (step++)
        {
            case 0:
                _ = SettingData.Current;
                return;
            case 1:
                Resources.Load<AudioClip>("Sound/bgm/bgm_title");
                return;
            case 2:
                Resources.Load<AudioClip>("Sound/bgm/bgm_letter");
                return;
            case 3:
                Glyph(bold: true);
                return;
            case 4:
                Glyph(bold: false);
                return;
        }
        var first = (step - 6) * PicturesPerFrame;
        if (first >= Pictures.Length)
        {
            Done = true;
            return;
        }
        for (var i = first; i < Math.Min(first + PicturesPerFrame, Pictures.Length); i++)
        {
            var rt = UiKit.Centred(Pictures[i], holder, new Vector2(1, 1));
            UiKit.Picture(rt, Pictures[i]);
        }
    }

    private void Glyph(bool bold)
    {
        var rt = UiKit.Centred(bold ? "Bold" : "Regular", holder!, new Vector2(4, 4));
        UiKit.Label(rt, "A", 4, Color.white, bold);
        // The basic label of the drop-down uses the same font through its own path.
        if (!bold) UiKit.Centred("Basic", holder!, new Vector2(4, 4)).gameObject.AddComponent<Text>().text = "A";
    }
}
