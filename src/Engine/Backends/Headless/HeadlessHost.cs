using System.Diagnostics;
using System.Globalization;

namespace Gumbop.Engine;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Fixed step, frames per simulated second.</summary>
    public int FramesPerSecond { get; set; } = 60;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>Data folder; null keeps "--data-dir" / GUMBOP_DATA_DIR / the per-user folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>Content folder; null keeps Resources' own lookup.</summary>
    public string? ContentDir { get; set; }
    /// <summary>Seed of the engine's Random, so runs repeat exactly.</summary>
    public int Seed { get; set; } = 12345;
    /// <summary>Registers scenes and templates (for the game: GameEntry.Register). Called once per host, after the reset.</summary>
    public Action? Register { get; set; }
    /// <summary>Scene loaded on start and after each restart; null loads none.</summary>
    public int? StartScene { get; set; }
}

/// <summary>
/// Runs the engine without a window or audio device: a fixed time step, a simulated real-time clock,
/// and injected input, so runs are deterministic. Only one host lives at a time in a process (a second
/// constructor waits for the first to be disposed). Input methods queue events; they reach the game
/// in the input phase of the next <see cref="Step"/>.
/// <para>
/// Async flows: tests run on their own threads, so start game flows with <see cref="Start(Func{Task})"/>
/// (or <see cref="Run(Func{Task}, int)"/>, which also steps frames until the flow ends). The flow runs
/// inside the loop's synchronization context, so every await in it resumes on the frame loop while
/// the test steps frames.
/// </para>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static readonly SemaphoreSlim hostLock = new(1, 1);
    private readonly HeadlessOptions options;
    private double realNow;
    private bool disposed;
    private readonly List<string> openedUrls = new();

    public FrameLoop Loop { get; private set; }
    public double FrameSeconds { get; }
    /// <summary>Addresses passed to Application.OpenURL (the host opens nothing).</summary>
    public IReadOnlyList<string> OpenedUrls { get { lock (openedUrls) return openedUrls.ToArray(); } }
    public HeadlessOptions Options => options;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        this.options = options ?? new HeadlessOptions();
        if (this.options.FramesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(options), "FramesPerSecond must be positive");
        FrameSeconds = 1.0 / this.options.FramesPerSecond;
        if (!hostLock.Wait(TimeSpan.FromMinutes(2)))
            throw new InvalidOperationException("Another HeadlessHost is still alive in this process; dispose it first.");
        try
        {
            Loop = Boot();
        }
        catch
        {
            hostLock.Release();
            throw;
        }
    }

    private FrameLoop Boot()
    {
        EngineRuntime.Reset(runHooks: false);
        PlayerPrefs.Unload(save: false);
        if (options.DataDir != null) Application.DataPathOverride = options.DataDir;
        if (options.ContentDir != null) Resources.ContentRoot = options.ContentDir;
        Screen.Reset(options.ScreenWidth, options.ScreenHeight);
        Random.InitState(options.Seed);
        Application.UrlOpener = url => { lock (openedUrls) openedUrls.Add(url); return true; };
        realNow = 0;
        var loop = new FrameLoop(() => realNow);
        Loop = loop;
        if (options.Register != null) loop.RunInContext(options.Register);
        if (options.StartScene is int scene) LoadScene(scene);
        return loop;
    }

    // ---- running ----

    /// <summary>Loads a scene now (outside a frame).</summary>
    public void LoadScene(int buildIndex) => Loop.RunInContext(() => SceneManager.LoadScene(buildIndex));

    /// <summary>Runs <paramref name="frames"/> frames of the fixed step.</summary>
    public void Step(int frames = 1)
    {
        ThrowIfDisposed();
        for (int i = 0; i < frames; i++)
        {
            realNow += FrameSeconds;
            Loop.Frame(FrameSeconds);
        }
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> of unscaled time take (rounded up).</summary>
    public void Advance(double seconds) => Step(FramesFor(seconds));

    public int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling(seconds / FrameSeconds - 1e-6));

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame). False if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public bool AdvanceUntil(Func<bool> condition, double maxSeconds) => StepUntil(condition, FramesFor(maxSeconds));

    /// <summary>Starts an async flow inside the frame loop's context and returns its task without stepping.</summary>
    public Task Start(Func<Task> flow)
    {
        ThrowIfDisposed();
        Task? task = null;
        Loop.RunInContext(() => task = flow());
        return task!;
    }

    public Task<T> Start<T>(Func<Task<T>> flow)
    {
        ThrowIfDisposed();
        Task<T>? task = null;
        Loop.RunInContext(() => task = flow());
        return task!;
    }

    /// <summary>Starts the flow and steps frames until it ends; rethrows its exception. Throws TimeoutException after <paramref name="maxFrames"/>.</summary>
    public void Run(Func<Task> flow, int maxFrames = 100_000)
    {
        var task = Start(flow);
        if (!StepUntil(() => task.IsCompleted, maxFrames)) throw new TimeoutException($"The flow did not finish within {maxFrames} frames");
        task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<Task<T>> flow, int maxFrames = 100_000)
    {
        var task = Start(flow);
        if (!StepUntil(() => task.IsCompleted, maxFrames)) throw new TimeoutException($"The flow did not finish within {maxFrames} frames");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs code on the loop's context between frames (for example to create objects as a scene builder would).</summary>
    public void Invoke(Action action) => Loop.RunInContext(action);

    // ---- input ----

    public void PointerDown(Vector2 screen) => Input.Enqueue(InputEvent.PointerDown(screen));
    public void PointerMove(Vector2 screen) => Input.Enqueue(InputEvent.PointerMove(screen));
    public void PointerUp(Vector2 screen) => Input.Enqueue(InputEvent.PointerUp(screen));

    /// <summary>Queues a press and release at one place; both arrive in the next frame.</summary>
    public void Click(Vector2 screen)
    {
        PointerMove(screen);
        PointerDown(screen);
        PointerUp(screen);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, releases; steps those frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        PointerMove(from);
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void PointerDownWorld(Vector3 world) => PointerDown(WorldToScreen(world));
    public void PointerMoveWorld(Vector3 world) => PointerMove(WorldToScreen(world));
    public void PointerUpWorld(Vector3 world) => PointerUp(WorldToScreen(world));
    public void ClickWorld(Vector3 world) => Click(WorldToScreen(world));
    public void DragWorld(Vector3 from, Vector3 to, int frames = 10) => Drag(WorldToScreen(from), WorldToScreen(to), frames);

    /// <summary>Screen position of a world point through the main camera (a default 5-unit camera at the origin when there is none).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        if (Camera.main is { } cam) return cam.WorldToScreenPoint(world);
        float ppu = Screen.height / 10f;
        return new Vector2(Screen.width * 0.5f + world.x * ppu, Screen.height * 0.5f + world.y * ppu);
    }

    public void KeyDown(KeyCode key) => Input.Enqueue(InputEvent.KeyDown(key));
    public void KeyUp(KeyCode key) => Input.Enqueue(InputEvent.KeyUp(key));

    /// <summary>Queues a press and release; GetKeyDown is true in the next frame.</summary>
    public void PressKey(KeyCode key) { KeyDown(key); KeyUp(key); }

    public void GamepadConnect(bool connected = true) => Input.Enqueue(InputEvent.GamepadConnection(connected));
    public void GamepadDisconnect() => GamepadConnect(false);
    public void GamepadButtonDown(GamepadButton b) => Input.Enqueue(InputEvent.GamepadButtonDown(b));
    public void GamepadButtonUp(GamepadButton b) => Input.Enqueue(InputEvent.GamepadButtonUp(b));
    /// <summary>Queues a press and release of a pad button; GetGamepadButtonDown is true in the next frame.</summary>
    public void PressGamepadButton(GamepadButton b) { GamepadButtonDown(b); GamepadButtonUp(b); }
    /// <summary>Puts the left stick at (x, y), each in [-1, 1], y up; it stays there until moved.</summary>
    public void GamepadStick(float x, float y) => Input.Enqueue(InputEvent.GamepadStick(new Vector2(x, y)));

    /// <summary>The device back key (Escape).</summary>
    public void Back() => PressKey(KeyCode.Escape);

    public void SetFocus(bool hasFocus) => Input.Enqueue(InputEvent.Focus(hasFocus));
    public void LoseFocus() => SetFocus(false);
    public void GainFocus() => SetFocus(true);

    /// <summary>The app goes to the background: focus lost, then paused (as a phone reports it).</summary>
    public void Pause() { SetFocus(false); Input.Enqueue(InputEvent.Pause(true)); }

    /// <summary>The app returns: unpaused, then focused.</summary>
    public void Resume() { Input.Enqueue(InputEvent.Pause(false)); SetFocus(true); }

    public void Resize(int width, int height) => Input.Enqueue(InputEvent.Resize(width, height));

    // ---- restart ----

    /// <summary>
    /// Ends the run and starts a new one in the same data folder, as closing and reopening the app
    /// would. With <paramref name="kill"/> nothing is told or saved first (the process was killed).
    /// Scenes and templates stay registered; <see cref="HeadlessOptions.StartScene"/> is loaded again.
    /// </summary>
    public void Restart(bool kill = false)
    {
        ThrowIfDisposed();
        if (!kill) Loop.Shutdown();
        else FrameLoop.Detach(Loop);
        PlayerPrefs.Unload(save: !kill);
        EngineRuntime.Reset(runHooks: false);
        realNow = 0;
        Loop = new FrameLoop(() => realNow);
        Random.InitState(options.Seed);
        if (options.StartScene is int scene) LoadScene(scene);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Loop.Shutdown();
            PlayerPrefs.Unload(save: true);
            EngineRuntime.Reset(runHooks: false);
        }
        finally
        {
            Application.UrlOpener = null;
            if (options.DataDir != null) Application.DataPathOverride = null;
            hostLock.Release();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    // ---- command-line mode ----

    /// <summary>
    /// The executable's "--headless" mode: registers the game, loads scene 0 (or "--scene N") and runs
    /// "--frames N" frames (default 600) or "--seconds S" at "--fps F" (default 60). With "--stats" it
    /// prints frame-time percentiles and bytes allocated per frame. Returns the process exit code.
    /// </summary>
    public static int RunMain(string[] args, Action? register = null, TextWriter? output = null)
    {
        output ??= Console.Out;
        Application.CommandLineArgs = args;
        int fps = IntArg("--fps", 60);
        int scene = IntArg("--scene", 0);
        bool stats = Array.IndexOf(args, "--stats") >= 0;
        string? secondsArg = Application.GetArgument("--seconds");
        int frames = secondsArg != null && double.TryParse(secondsArg, NumberStyles.Float, CultureInfo.InvariantCulture, out double secs)
            ? (int)Math.Ceiling(secs * fps)
            : IntArg("--frames", 600);

        var opts = new HeadlessOptions { FramesPerSecond = fps, Register = register };
        using var host = new HeadlessHost(opts);
        if (!SceneManager.IsRegistered(scene))
        {
            output.WriteLine($"headless: scene {scene} is not registered");
            return 2;
        }
        host.LoadScene(scene);
        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        int ran = 0;
        for (int i = 0; i < frames && !host.Loop.QuitRequested; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            ran++;
        }
        output.WriteLine($"headless: ran {ran} frames ({ran / (double)fps:F1} s simulated) of scene {scene}");
        if (stats && ran > 0)
        {
            // The first second is start-up (loading, first allocations); report the steady state after it.
            int skip = Math.Min(ran - 1, fps);
            var steady = times[skip..ran].OrderBy(x => x).ToArray();
            double P(double q) => steady[Math.Clamp((int)Math.Ceiling(q * steady.Length) - 1, 0, steady.Length - 1)];
            double meanBytes = bytes[skip..ran].Average();
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "frame ms: p50 {0:F3}  p95 {1:F3}  p99 {2:F3}  max {3:F3}  (over {4} frames after the first {5})",
                P(0.50), P(0.95), P(0.99), steady[^1], steady.Length, skip));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "bytes allocated per frame: mean {0:F0}  max {1}", meanBytes, bytes[skip..ran].Max()));
        }
        return Application.ExitCode;

        int IntArg(string name, int fallback) =>
            int.TryParse(Application.GetArgument(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
