using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public static partial class GameEntry
{
    /// <summary>Scene 0: the splash, which loads the main scene.</summary>
    public const int SplashSceneIndex = 0;
    public const int MainScene = 1;
    /// <summary>Developer scenes: registered, never loaded by the game itself.</summary>
    public const int TestSceneIndex = 90;
    public const int ChartExportSceneIndex = 91;

    static partial void RegisterScenes()
    {
        SceneManager.RegisterScene(SplashSceneIndex, "Splash", BuildSplashScene);
        // Every scene but the splash needs the services running.
        SceneManager.RegisterScene(MainScene, "Main", WithServices(BuildMainScene));
        SceneManager.RegisterScene(TestSceneIndex, "TestScene", WithServices(() =>
        {
            BuildCamera();
            new GameObject("TestScene").AddComponent<TestScene>();
        }));
        SceneManager.RegisterScene(ChartExportSceneIndex, "ChartExport", WithServices(BuildChartExportScene));
    }

    private static Action WithServices(Action build) => () =>
    {
        StartServices();
        build();
    };

    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        cam.orthographic = true;
        cam.orthographicSize = GameplayLayout.CameraHalfHeight;
        cam.backgroundColor = new Color(0.99f, 0.9f, 0.93f, 1f);
        cam.transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>The splash: the logo picture fading in and out over the title colour.</summary>
    public static void BuildSplashScene()
    {
        BuildCamera();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<CanvasScaler>();
        // Behind the splash picture: the first-use work of the next screens, done during the hold.
        var warmHolder = UiKit.Centred("Warmup", canvasGo.transform, new Vector2(4, 4));
        var warmup = warmHolder.gameObject.AddComponent<StartupWarmup>();
        warmup.holder = warmHolder;
        var image = UiKit.Centred("Splash", canvasGo.transform, new Vector2(UiKit.Width, UiKit.Height));
        var splashImage = UiKit.Picture(image, "Splash");
        // Starts transparent; the splash fades it in.
        splashImage.color = new Color(1f, 1f, 1f, 0f);
        var splash = new GameObject("SplashScene").AddComponent<SplashScene>();
        splash.imageSplash = splashImage;
        splash.warmup = warmup;
        // The developer shortcut goes straight to its song.
        splash.skip = Application.GetArgument("--song") != null;
    }

    /// <summary>The main scene: camera, event system and the object that starts the game.</summary>
    public static void BuildMainScene()
    {
        BuildCamera();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("GameScene").AddComponent<GameScene>();
        DevSongStarter.FromCommandLine();
        FrameProbe.FromCommandLine();
    }

    /// <summary>
    /// Exports the chart of the song given by --song (default 0), or of the player's song folder
    /// named by --player-song, into --out (default the data folder).
    /// </summary>
    private static void BuildChartExportScene()
    {
        BuildCamera();
        var sound = SoundManager.Instance;
        int index = Math.Clamp(Flags.Int("--song", 0), 0, Math.Max(0, sound.SongCount - 1));
        if (Application.GetArgument("--player-song") is { } folder)
        {
            int at = sound.playerSongs.IndexOf(folder);
            if (at < 0) Debug.LogError($"ChartExport: no playable player's song folder \"{folder}\" in {sound.playerSongs.Root}");
            index = at < 0 ? -1 : sound.BuiltInSongCount + at;
        }
        // SongAt() loads the music, which the song list leaves for the first use.
        var song = index >= 0 && sound.SongCount > 0 ? sound.SongAt(index) : default;
        var exporter = new GameObject("AudioFrequencyAnalyzer").AddComponent<AudioFrequencyAnalyzer>();
        exporter.audioClip = song.audioClip;
        exporter.songItem = song.songItem;
        exporter.outputDirectory = Application.GetArgument("--out") ?? "";
    }
}
