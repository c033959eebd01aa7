/*
 * Checks the engine's application services: stored preferences, focus and pause messages, web
 * links, input delivery, camera conversions and the headless entry point. Tests on a TestHost
 * create objects inside Host.Invoke, queue what the outside world would do, and call Step so that
 * the behaviours see it. PlayerPrefs, Application and Input are static, so the assertions read
 * them directly, while small listener behaviours record what arrives and in which order.
 */
namespace Engine.Tests;

public class AppTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_a_kill_loses_only_unsaved_changes()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            PlayerPrefs.SetInt("SongIndex", 3);
            PlayerPrefs.SetFloat("Latency", 0.125f);
            PlayerPrefs.SetString("Language", "Korean");
        });
        // A normal restart writes the preferences out, so no explicit Save is needed before it.
        t.Host.Restart();
        Assert.Equal(3, PlayerPrefs.GetInt("SongIndex"));
        Assert.Equal(0.125f, PlayerPrefs.GetFloat("Latency"));
        Assert.Equal("Korean", PlayerPrefs.GetString("Language"));
        Assert.Equal(0, PlayerPrefs.GetInt("Latency"));      // a float key is not an int
        Assert.True(File.Exists(Path.Combine(t.DataDir, PlayerPrefs.FileName)));

        // OnSound reaches the disk through Save. The later SongIndex change exists only in memory,
        // so the kill drops it and the 3 from the first restart returns.
        t.Host.Invoke(() => { PlayerPrefs.SetInt("OnSound", 0); PlayerPrefs.Save(); PlayerPrefs.SetInt("SongIndex", 9); });
        t.Host.Restart(kill: true);
        // The default of 1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("OnSound", 1));
        Assert.Equal(3, PlayerPrefs.GetInt("SongIndex"));
        PlayerPrefs.DeleteKey("SongIndex");
        Assert.False(PlayerPrefs.HasKey("SongIndex"));
    }

    [Fact]
    public void Damaged_preferences_file_is_moved_aside_not_overwritten()
    {
        using var t = new TestHost();
        string file = Path.Combine(t.DataDir, PlayerPrefs.FileName);
        // The restart drops the preferences held in memory, so the first GetInt below has to load
        // the damaged file. It must come before the write.
        t.Host.Restart(kill: true);
        File.WriteAllText(file, "{ this is not json");
        using var log = Debug.Capture();
        // An unreadable file acts like an empty one: the caller's default comes back and nothing
        // is thrown.
        Assert.Equal(5, PlayerPrefs.GetInt("x", 5));
        Assert.Single(Directory.GetFiles(t.DataDir, PlayerPrefs.FileName + ".damaged-*"));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("unreadable"));
    }

    [Fact]
    public void Focus_loss_saves_preferences()
    {
        using var t = new TestHost();
        t.Host.Invoke(() => PlayerPrefs.SetInt("TouchSensitivity", 4));
        // There is no Save call here; the focus loss alone must put the value into the file.
        t.Host.LoseFocus();
        t.Host.Step();
        Assert.Contains("TouchSensitivity", File.ReadAllText(Path.Combine(t.DataDir, PlayerPrefs.FileName)));
    }

    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Open_url_accepts_only_web_addresses(string url, bool opened)
    {
        using var t = new TestHost();
        Assert.Equal(opened, Application.OpenURL(url));
        // The host's list is checked as well as the return value, so a refused address must not
        // have been passed on either.
        Assert.Equal(opened ? 1 : 0, t.Host.OpenedUrls.Count);
    }

    private sealed class AppListener : MonoBehaviour
    {
        public readonly List<string> events = new();
        protected override void OnApplicationFocus(bool hasFocus) => events.Add("focus:" + hasFocus);
        protected override void OnApplicationPause(bool pauseStatus) => events.Add("pause:" + pauseStatus);
    }

    [Fact]
    public void Pause_and_resume_reach_behaviours_in_phone_order()
    {
        using var t = new TestHost();
        AppListener l = null!;
        t.Host.Invoke(() => l = new GameObject("l").AddComponent<AppListener>());
        t.Host.Pause();
        t.Host.Step();
        Assert.True(Application.isPaused);
        t.Host.Resume();
        t.Host.Step();
        // Going away loses focus before pausing, and coming back undoes that in reverse. Code that
        // saves or stops in one of these handlers depends on this order.
        Assert.Equal(["focus:False", "pause:True", "pause:False", "focus:True"], l.events);
    }

    [Fact]
    public void Data_folder_follows_the_override()
    {
        using var t = new TestHost();
        Assert.Equal(Path.GetFullPath(t.DataDir), Application.persistentDataPath);
        Assert.False(string.IsNullOrEmpty(Application.version));
    }

    /// <summary>
    /// Polls Input once a frame, the way game code does, and counts what it sees. The press frame
    /// takes the first branch, so drags counts only later frames with the button held.
    /// </summary>
    private sealed class BackWatcher : MonoBehaviour
    {
        public int backs, downs, ups, drags;
        public Vector3 lastWorld;
        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) backs++;
            if (Input.GetMouseButtonDown(0)) { downs++; lastWorld = Camera.main!.ScreenToWorldPoint(Input.mousePosition); }
            else if (Input.GetMouseButton(0)) drags++;
            if (Input.GetMouseButtonUp(0)) ups++;
        }
    }

    /// <summary>
    /// Notes the kind of each raw event, including moves and key releases that BackWatcher does not
    /// count.
    /// </summary>
    private sealed class Module : IInputModule
    {
        public readonly List<InputEventKind> seen = new();
        public void ProcessEvent(in InputEvent e) => seen.Add(e.Kind);
    }

    [Fact]
    public void Input_reaches_modules_first_then_polling_with_world_positions()
    {
        using var t = new TestHost();
        BackWatcher w = null!;
        var module = new Module();
        t.Host.Loop.AddInputModule(module);
        t.Host.Invoke(() =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographicSize = 8f;
            // The camera is shifted up by 1, so a conversion that ignored its position would fail
            // below.
            cam.transform.position = new Vector3(0, 1, -10);
            w = new GameObject("w").AddComponent<BackWatcher>();
        });
        t.Host.Back();
        t.Host.ClickWorld(new Vector3(2, 3, 0));
        t.Host.Step();
        // One frame delivers the key and the whole click, so press and release of the button are
        // both seen in the same Update.
        Assert.Equal(1, w.backs);
        Assert.Equal(1, w.downs);
        Assert.Equal(1, w.ups);
        // With size 8, 960 pixels cover 16 units, or 60 a unit. World (2, 3) is pixel (390, 600)
        // when the camera is at y = 1, and converting back must return the same point.
        Near.Equal(2f, w.lastWorld.x, 1e-3f);
        Near.Equal(3f, w.lastWorld.y, 1e-3f);
        Assert.Equal([InputEventKind.KeyDown, InputEventKind.KeyUp, InputEventKind.PointerMove, InputEventKind.PointerDown, InputEventKind.PointerUp], module.seen);
        // DragWorld steps the host itself, so no Step follows; the totals below include the
        // earlier click.
        t.Host.DragWorld(Vector3.zero, new Vector3(3, 0, 0), frames: 5);
        Assert.Equal(2, w.downs);
        Assert.Equal(5, w.drags);
        Assert.Equal(2, w.ups);
    }

    [Fact]
    public void Presses_queued_together_arrive_in_order_one_press_per_frame()
    {
        using var t = new TestHost();
        BackWatcher w = null!;
        t.Host.Invoke(() =>
        {
            new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            w = new GameObject("w").AddComponent<BackWatcher>();
        });
        t.Host.Click(new Vector2(10, 10));
        t.Host.Click(new Vector2(20, 20));
        t.Host.Back();
        t.Host.Back();
        t.Host.Step();
        // Polling can report just one press of a button per frame, so two in one frame would merge
        // into one.
        Assert.Equal((1, 1, 0), (w.downs, w.ups, w.backs));   // the second press waits, and so does what came after it
        t.Host.Step();
        // The second click and the first back key share this frame. The second back key repeats a
        // key already pressed in it and waits for the next.
        Assert.Equal((2, 2, 1), (w.downs, w.ups, w.backs));
        t.Host.Step();
        Assert.Equal((2, 2, 2), (w.downs, w.ups, w.backs));
        Assert.Equal(0, Input.PendingCount);
    }

    [Fact]
    public void Camera_screen_and_world_conversions_are_inverse()
    {
        using var t = new TestHost();
        t.Host.Invoke(() =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            cam.orthographicSize = 5f;
            var world = new Vector3(1.5f, -2f, 0);
            var screen = cam.WorldToScreenPoint(world);
            // A size of 5 shows 10 units over 960 pixels, or 96 a unit, and x = 0 is the middle of
            // 540. World x = 1.5 is therefore 270 + 144 = 414.
            Near.Equal(270f + 1.5f * 96f, screen.x);
            Near.Equal(world, cam.ScreenToWorldPoint(screen));
        });
    }

    [Fact]
    public void Headless_main_runs_the_scene_for_the_asked_frames_and_prints_stats()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gumbop-main-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        int frames = 0;
        // The command line is static state, so it is put back in the finally block for the tests
        // that follow.
        var previousArgs = Application.CommandLineArgs;
        try
        {
            int code = HeadlessHost.RunMain(["--frames", "90", "--stats", "--data-dir", dir],
                () => SceneManager.RegisterScene(0, "Counting", () => new GameObject("c").AddComponent<FrameCounter>().onFrame = () => frames++),
                output);
            Assert.Equal(0, code);
            // FrameCounter adds one per Update, which proves that the scene really ran and that
            // the printed count is true.
            Assert.Equal(90, frames);
            Assert.Contains("ran 90 frames", output.ToString());
            Assert.Contains("bytes allocated per frame", output.ToString());
        }
        finally
        {
            Application.CommandLineArgs = previousArgs;
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    private sealed class FrameCounter : MonoBehaviour
    {
        public Action? onFrame;
        protected override void Update() => onFrame?.Invoke();
    }
}
