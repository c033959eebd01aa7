using System.Diagnostics;
using Gumbop.Engine.Rendering;
using Gumbop.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>What a window run is asked to do besides playing: timed input, screenshots, an end.</summary>
public sealed class WindowOptions
{
    public int Width = 540;
    public int Height = 960;
    /// <summary>True when the size was asked for (a command-line flag): it wins over the remembered one.</summary>
    public bool SizeGiven;
    /// <summary>Keep the window's size, position and full-screen state in the preferences and restore them.</summary>
    public bool RememberWindow = true;
    public string Title = "Gumbop";
    /// <summary>A PNG for the window's icon, or null.</summary>
    public string? IconPath;
    /// <summary>Called once the window, the loop and the audio device exist, before the first frame.</summary>
    public Action<FrameLoop>? Setup;
    /// <summary>Called at the start of each frame with the seconds since the first frame: feed scripted input here.</summary>
    public Action<double>? BeforeFrame;
    /// <summary>Screenshots to take: seconds since the first frame and a PNG path.</summary>
    public List<(double Seconds, string Path)> Screenshots = new();
    /// <summary>Quit after this many seconds (null: when the window closes or the game quits).</summary>
    public double? QuitAfter;
    /// <summary>Ignore the real mouse and gamepad (a script drives them).</summary>
    public bool IgnoreMouse;
    public FrameStats? Stats;
}

/// <summary>
/// The desktop window: a resizable raylib window showing the portrait screen letterboxed, the
/// mouse as the single finger, the first gamepad, Escape as the back key, F11 or Alt+Enter for
/// full screen, its size, position and full-screen state remembered across runs, focus and
/// minimising as the app's focus and pause notifications, and the engine mixer on the sound card
/// when there is one. Closing the window shuts the engine down as an app exit does, so
/// preferences and pending saves are written.
/// </summary>
public sealed class RaylibHost : IRenderBackend
{
    private readonly WindowOptions options;
    private readonly RaylibRenderer renderer = new();
    private readonly DrawList drawList = new();
    private readonly Stopwatch drawClock = new();
    private int screenshotIndex;
    private double clock;
    private bool wasFocused = true, wasMinimized, everFocused;
    private bool pointerDown;
    private Vector2 lastPointer;
    private bool padConnected;
    private Vector2 lastStick;
    private readonly bool[] padHeld = new bool[PadMap.Length];
    private WindowPlacement placement = null!;

    private RaylibHost(WindowOptions options) => this.options = options;

    /// <summary>
    /// Why a window cannot open here, or null when it can. Checked before touching the window
    /// library, which would otherwise abort the process without a word on a machine with no display.
    /// </summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set"
                : null;
        // ":N" or ":N.S" on this machine needs the X server's socket.
        if (display.StartsWith(':'))
        {
            string number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                // A socket is neither file nor directory to File.Exists on every runtime; ask the directory listing.
                bool found = Directory.Exists("/tmp/.X11-unix") && Directory.GetFileSystemEntries("/tmp/.X11-unix", "X" + number).Length > 0;
                if (!found) return $"no display: the X server for DISPLAY={display} is not running";
            }
        }
        return null;
    }

    /// <summary>Opens the window and runs until it closes or the game quits; returns the exit code.</summary>
    public static int Run(WindowOptions options)
    {
        var host = new RaylibHost(options);
        return host.RunLoop();
    }

    /// <summary>
    /// Lets the game prefetch pictures and fonts (see <see cref="RenderPrefetch"/>); call before
    /// <see cref="Run"/>, as early as the files are known, so decoding overlaps opening the window.
    /// </summary>
    public static void EnablePrefetch() => RenderPrefetch.Install(RaylibPrefetch.Instance);

    private int RunLoop()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // The sound card is probed on a worker while the window and its GL context are created,
        // which keep the main thread busy anyway.
        var audio = Task.Run(RaylibAudioDevice.TryOpen);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        placement = new WindowPlacement(options);
        var (startWidth, startHeight) = placement.InitialSize();
        InitWindow(startWidth, startHeight, options.Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window; run with --headless to play without one.");
            audio.GetAwaiter().GetResult()?.Dispose();
            return 2;
        }
        StartupTimeline.Mark("window open");
        SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetWindowMinSize(180, 320);
        SetIcon();
        if (placement.Restore()) ToggleFullScreen();
        int fps = TargetFps;
        SetTargetFPS(0); // paced below, against deadlines
        renderer.Init();
        UpdateScreenSize();

        // Real time is each frame's start as paced here, before the window's events are read, so
        // frame-to-frame times show the pacing rather than how long event polling took.
        double frameStart = 0;
        var loop = new FrameLoop(() => frameStart);
        loop.Renderer = this;
        UISystem.Attach(loop);
        AudioMixer.Device = audio.GetAwaiter().GetResult();
        if (AudioMixer.Device == null) Debug.Log("No audio device; running silently");
        options.Setup?.Invoke(loop);

        var frameClock = Stopwatch.StartNew();
        double last = frameClock.Elapsed.TotalSeconds;
        double deadline = last;
        bool first = true;
        options.Screenshots.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
        try
        {
            while (!loop.QuitRequested)
            {
                if (WindowShouldClose()) break;
                double now = frameClock.Elapsed.TotalSeconds;
                frameStart = now;
                double dt = first ? 1.0 / fps : Math.Clamp(now - last, 0, 0.1);
                bool firstFrame = first;
                first = false;
                last = now;
                options.Stats?.BeginFrame();
                PollWindow();
                options.BeforeFrame?.Invoke(clock);
                double workStart = frameClock.Elapsed.TotalSeconds;
                loop.Frame(dt);
                options.Stats?.AddWork((frameClock.Elapsed.TotalSeconds - workStart) * 1000.0);
                if (firstFrame) StartupTimeline.Mark("first frame shown");
                clock += dt;
                if (Input.GetKeyDown(KeyCode.F11)
                    || (Input.GetKeyDown(KeyCode.Return) && (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt))))
                    ToggleFullScreen();
                placement.Track(Screen.fullScreen);
                options.Stats?.AddAudio();
                options.Stats?.EndFrame(now);
                if (options.QuitAfter is double q && clock >= q) break;
                deadline = Pace(frameClock, deadline, 1.0 / TargetFps);
            }
        }
        finally
        {
            // The app is closing: quit notifications, preferences and saves written, objects torn down.
            try { placement.Track(Screen.fullScreen, force: true); } catch (Exception e) { Debug.LogException(e, "Window state not kept"); }
            try { loop.Shutdown(); } catch (Exception e) { Debug.LogException(e, "Exception while shutting down"); }
            AudioMixer.Device?.Dispose();
            AudioMixer.Device = null;
            renderer.Dispose();
            CloseWindow();
            Display.ClearWindow();
        }
        return Application.ExitCode;
    }

    private static int TargetFps => Application.targetFrameRate > 0 ? Math.Min(Application.targetFrameRate, 1000) : 60;

    /// <summary>
    /// Waits for the next frame's deadline: sleeps while more than three milliseconds remain, then
    /// spins until it (one sleep in a few hundred oversleeps by 2-3 ms, which a smaller margin
    /// turns into a late frame). Deadlines advance by whole periods, so a late frame is followed by a
    /// shorter wait and the rate holds; after a long stall the schedule restarts instead of racing.
    /// With vsync on a real display the buffer swap has usually waited already and this returns at once.
    /// </summary>
    private static double Pace(Stopwatch clock, double deadline, double period)
    {
        deadline += period;
        double now = clock.Elapsed.TotalSeconds;
        if (now > deadline + period) return now;
        while (deadline - clock.Elapsed.TotalSeconds > 0.003) Thread.Sleep(1);
        // Spin without yielding: a yield can hand the core to another runnable thread (the GL
        // driver's rasteriser threads, the network clients') for a whole time slice.
        while (clock.Elapsed.TotalSeconds < deadline) Thread.SpinWait(20);
        return deadline;
    }

    private void UpdateScreenSize()
    {
        var (w, h) = Display.SetWindow(GetScreenWidth(), GetScreenHeight());
        Screen.SetSizeFromBackend(w, h);
    }

    /// <summary>Turns the window's events since the last frame into engine input.</summary>
    private void PollWindow()
    {
        if (IsWindowResized())
        {
            var (w, h) = Display.SetWindow(GetScreenWidth(), GetScreenHeight());
            Input.Enqueue(InputEvent.Resize(w, h));
        }
        // A window that never had focus (an X server without a window manager, as under Xvfb)
        // has not lost it: only a change after the first focus is the app's focus notification.
        bool focused = IsWindowFocused();
        if (focused) everFocused = true;
        if (everFocused && focused != wasFocused)
        {
            wasFocused = focused;
            Input.Enqueue(InputEvent.Focus(focused));
        }
        bool minimized = IsWindowMinimized();
        if (minimized != wasMinimized) { wasMinimized = minimized; Input.Enqueue(InputEvent.Pause(minimized)); }

        // Keys go through the engine's input like any other, so scripted presses act the same;
        // F11 is acted on after the frame has seen it (see RunLoop).
        foreach (var (rl, key) in ForwardedKeys)
        {
            if (IsKeyPressed(rl)) Input.Enqueue(InputEvent.KeyDown(key));
            if (IsKeyReleased(rl)) Input.Enqueue(InputEvent.KeyUp(key));
        }

        if (options.IgnoreMouse) return;
        PollGamepad();
        var m = GetMousePosition();
        var s = Display.WindowToScreen(m.X, m.Y);
        var screen = new Vector2(s.X, s.Y);
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            // A press on the bars beside the screen is not on the game.
            if (Display.Viewport.Contains(m)) { pointerDown = true; Input.Enqueue(InputEvent.PointerDown(screen)); }
        }
        else if (pointerDown && screen != lastPointer) Input.Enqueue(InputEvent.PointerMove(screen));
        if (pointerDown && IsMouseButtonReleased(MouseButton.Left)) { pointerDown = false; Input.Enqueue(InputEvent.PointerUp(screen)); }
        lastPointer = screen;
    }

    private void SetIcon()
    {
        if (options.IconPath == null || !File.Exists(options.IconPath)) return;
        var icon = LoadImage(options.IconPath);
        if (!IsImageValid(icon)) return;
        ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(icon);
        UnloadImage(icon);
    }

    // Raylib's names by position: the right face's bottom button is A, its right one B.
    private static readonly (Raylib_cs.GamepadButton Rl, GamepadButton Pad)[] PadMap =
    {
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DPadUp), (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DPadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DPadRight),
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.A), (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.X), (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.Y),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Back), (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
    };

    /// <summary>The first gamepad: connection changes, button edges, and the left stick when it moved.</summary>
    private void PollGamepad()
    {
        bool available = IsGamepadAvailable(0);
        if (available != padConnected)
        {
            padConnected = available;
            if (!available) Array.Clear(padHeld);
            lastStick = Vector2.zero;
            Input.Enqueue(InputEvent.GamepadConnection(available));
        }
        if (!available) return;
        for (int i = 0; i < PadMap.Length; i++)
        {
            // Held state rather than raylib's edges, so a press and release between two polls is not lost twice.
            bool down = IsGamepadButtonDown(0, PadMap[i].Rl);
            if (down == padHeld[i]) continue;
            padHeld[i] = down;
            Input.Enqueue(down ? InputEvent.GamepadButtonDown(PadMap[i].Pad) : InputEvent.GamepadButtonUp(PadMap[i].Pad));
        }
        // Raylib's y axis points down.
        var stick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        if (MathF.Abs(stick.x - lastStick.x) + MathF.Abs(stick.y - lastStick.y) > 0.002f)
        {
            lastStick = stick;
            Input.Enqueue(InputEvent.GamepadStick(stick));
        }
    }

    private void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's mode: no mode switch, and it works under X servers without RandR modes.
        ToggleBorderlessWindowed();
        Screen.fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode);
        var (w, h) = Display.SetWindow(GetScreenWidth(), GetScreenHeight());
        Input.Enqueue(InputEvent.Resize(w, h));
    }

    private static readonly (KeyboardKey, KeyCode)[] ForwardedKeys = BuildKeyMap();

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        };
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return map.ToArray();
    }

    public void Render(FrameLoop loop)
    {
        drawClock.Restart();
        SceneRenderer.Build(drawList);
        double build = drawClock.Elapsed.TotalMilliseconds;

        BeginDrawing();
        // Clear to the camera's colour and paint only the bars black: with software GL every
        // full-window fill costs a frame's worth of pixels.
        var vp = Display.Viewport;
        var clear = SceneRenderer.ClearColor;
        ClearBackground(new RlColor((byte)(clear.r * 255), (byte)(clear.g * 255), (byte)(clear.b * 255), (byte)255));
        int ww = Display.WindowWidth, wh = Display.WindowHeight;
        int vx = (int)vp.X, vy = (int)vp.Y, vw = (int)MathF.Ceiling(vp.Width), vh = (int)MathF.Ceiling(vp.Height);
        if (vx > 0) DrawRectangle(0, 0, vx, wh, RlColor.Black);
        if (vx + vw < ww) DrawRectangle(vx + vw, 0, ww - vx - vw, wh, RlColor.Black);
        if (vy > 0) DrawRectangle(0, 0, ww, vy, RlColor.Black);
        if (vy + vh < wh) DrawRectangle(0, vy + vh, ww, wh - vy - vh, RlColor.Black);
        drawClock.Restart();
        renderer.Execute(drawList, Display.WindowWidth, Display.WindowHeight, (vx, vy, vw, vh));
        double flush = renderer.LastFlushMs;
        double emit = drawClock.Elapsed.TotalMilliseconds - flush;
        drawClock.Restart();
        renderer.Flush();
        flush += drawClock.Elapsed.TotalMilliseconds;
        TakeDueScreenshots();
        drawClock.Restart();
        EndDrawing();
        options.Stats?.AddDraw(build, emit, flush, drawClock.Elapsed.TotalMilliseconds, drawList.Count, renderer.LastBatches);
    }

    private void TakeDueScreenshots()
    {
        while (screenshotIndex < options.Screenshots.Count && options.Screenshots[screenshotIndex].Seconds <= clock)
        {
            var path = Path.GetFullPath(options.Screenshots[screenshotIndex++].Path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                var img = LoadImageFromScreen();
                bool ok = ExportImage(img, path);
                UnloadImage(img);
                Debug.Log(ok ? $"Screenshot {path}" : $"Screenshot could not be written: {path}");
            }
            catch (Exception e) { Debug.LogException(e, "Screenshot failed"); }
        }
    }
}
