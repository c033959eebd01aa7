using Gumbop.Engine;
using Gumbop.Engine.Rendering;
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
        // The popups: song list, story book, settings, letter, review.
        "UI_PanelPink", "UI_PanelMint", "UI_Button_Mint", "UI_Button_Sky", "UI_Button_Yellow", "UI_RoundButton_Pink",
        "Icon_Close", "Icon_Video", "Icon_Letter", "Icon_Note", "Icon_SoundOn", "Icon_SoundOff", "UI_Slider_Handle",
        "UI_Paper", "BG_Paper", "Result_Cup",
        "SongCup_01", "SongCup_02", "SongCup_03", "SongCup_04", "SongCup_05", "SongCup_06", "SongCup_07", "SongCup_08",
        "SongCup_09", "SongCup_10",
        "Story_01", "Story_02", "Story_03", "Story_04", "Story_05", "Story_06", "Story_07", "Story_08", "Story_09",
        "Story_10", "Story_11", "Story_12",
    };

    /// <summary>Sound effects of the home screen and its popups.</summary>
    public static readonly string[] Effects =
    {
        UIHomePresenter.SfxScroll, PopupView.SfxOpen, PopupView.SfxClose, ButtonSound.sfx_button_in,
        ButtonSound.sfx_button_out, UIHomeView.SfxPlay, UIStoryPresenter.SfxScroll, ScrollSound.Sfx, LatencyCalibrationPanel.ClickSfx,
    };

    /// <summary>Every sound the next screens play first: the title music first, as the loading screen starts it.</summary>
    public static readonly string[] Sounds =
        new[] { SoundManager.BgmFolder + "bgm_title", SoundManager.BgmFolder + "bgm_letter", SoundManager.BgmFolder + UIStoryPresenter.Music }
            .Concat(Effects.Select(e => SoundManager.SfxFolder + e))
            .Concat(Enumerable.Range(StoryRules.FirstNarrated, StoryRules.LastNarrated - StoryRules.FirstNarrated + 1)
                .Select(i => SoundManager.SfxFolder + StoryRules.NarrationFor(i)))
            .ToArray();

    public const int PicturesPerFrame = 3;

    // The resource cache holds sounds weakly; these stay decoded for the run.
    private static readonly List<AudioClip> keptClips = new();
    private static bool prefetching;
    private static Task? soundsAhead;

    /// <summary>
    /// With a window: starts at process start, on worker threads, the decoding of the splash
    /// picture and the next screens' pictures with their mipmaps and the rasterising of both fonts,
    /// so it overlaps opening the window and leaves the hold's frames with only uploads to do. The
    /// pictures and glyphs live in native memory, so this starts no garbage collection that would
    /// pause the first frame; the sounds wait for the hold (<see cref="Begin"/>).
    /// </summary>
    public static void PrefetchAhead()
    {
        if (!RenderPrefetch.Enabled || prefetching) return;
        prefetching = true;
        RenderPrefetch.Pictures(Pictures.Prepend("Splash").Select(p => "Sprite/" + p));
        RenderPrefetch.Fonts(FontRegistry.BoldName, FontRegistry.DefaultName);
    }

    private static void LoadSounds()
    {
        foreach (var path in Sounds) Keep(path);
    }

    public RectTransform? holder;
    private int step;
    private bool running;

    public bool Done { get; private set; }

    public void Begin()
    {
        running = true;
        step = 0;
        // The title music, the story's music and the effects: opened and decoded on a worker.
        if (prefetching) soundsAhead ??= Task.Run(LoadSounds);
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
                // With a window the sounds load on a worker (see Begin); without one, over two frames here.
                if (!prefetching) Keep(Sounds[0]);
                return;
            case 2:
                if (!prefetching) foreach (var path in Sounds.Skip(1)) Keep(path);
                return;
            case 3:
                Glyph(bold: true);
                return;
            case 4:
                Glyph(bold: false);
                return;
            case 5:
            case 6:
            case 7:
                // The previews the home screen plays first: the current song's and its neighbours'.
                var songs = SettingData.Current;
                var index = PlayerPrefs.GetInt(SoundManager.KeySongIndex, 0) + (step - 7);
                if (index >= 0 && index < songs.songDatas.Count) songs.Song(index);
                return;
        }
        var first = (step - 9) * PicturesPerFrame;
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

    private static void Keep(string path)
    {
        var clip = Resources.Load<AudioClip>(path);
        if (clip != null) lock (keptClips) keptClips.Add(clip);
    }

    private void Glyph(bool bold)
    {
        var rt = UiKit.Centred(bold ? "Bold" : "Regular", holder!, new Vector2(4, 4));
        UiKit.Label(rt, "A", 4, Color.white, bold);
        // The basic label of the drop-down uses the same font through its own path.
        if (!bold) UiKit.Centred("Basic", holder!, new Vector2(4, 4)).gameObject.AddComponent<Text>().text = "A";
    }
}
