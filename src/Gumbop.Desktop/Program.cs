/*
 * Turns the command line into a RunOptions and hands it to one of two runs, WindowRun here or
 * HeadlessRun. Both runs share StartScene, which picks the first scene, and Feed, which turns due
 * events of the InputScript into engine input. The order matters: the arguments are stored before
 * anything looks them up, and the game must be registered before StartScene asks which scenes
 * exist. Bad flag values and script syntax errors surface as FormatException during parsing,
 * before either run begins.
 */
using System.Globalization;
using Gumbop.Engine;
using Gumbop.Engine.Backends.Raylib;

namespace Gumbop.Desktop;

/// <summary>
/// The game's executable. Registers the game, then loads scene 0 in a window (or, with
/// <c>--headless</c>, on the headless host). Flags read here:
/// <c>--headless</c>, <c>--window WxH</c>, <c>--data-dir DIR</c>, <c>--script FILE</c>,
/// <c>--screenshot SECONDS=FILE</c> (any number), <c>--quit-after SECONDS</c>, <c>--stats</c>,
/// <c>--gallery</c> (the widget gallery) and <c>--stress</c> (gallery plus load). Game code reads
/// its own flags through Application.GetArgument / HasArgument; unknown flags are ignored.
/// </summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 64 for a flag or script that fails to parse, 3 when no window can be opened,
    /// otherwise whatever the chosen run returns.
    /// </summary>
    public static int Main(string[] args)
    {
        // Stored before parsing because StartScene and game code look up flags that RunOptions
        // ignores, such as --scene.
        Application.CommandLineArgs = args;
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("gumbop: " + e.Message);
            return 64;
        }
        if (options.DataDir != null) Application.DataPathOverride = options.DataDir;

        if (!options.Headless)
        {
            string? why = RaylibHost.NoDisplayReason();
            if (why != null)
            {
                Console.Error.WriteLine($"gumbop: cannot open a window ({why}). Run with --headless to play without a display.");
                return 3;
            }
        }

        return options.Headless ? HeadlessRun.Run(options) : WindowRun(options);
    }

    /// <summary>The scene to start: the gallery when asked for or when the game registered no scene 0.</summary>
    internal static int StartScene(RunOptions options)
    {
        // Must precede the return below, which hands out the gallery's index as a scene to load.
        // The caller must have registered the game already, or scene 0 looks missing and the
        // gallery opens instead.
        Gallery.Register();
        if (options.Gallery || options.Stress || !SceneManager.IsRegistered(0)) return Gallery.SceneIndex;
        // A developer scene by number, such as the chart export (91).
        if (int.TryParse(Application.GetArgument("--scene"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && SceneManager.IsRegistered(n)) return n;
        // Also reached when --scene is absent, not an integer or not registered, without any
        // message.
        return 0;
    }

    private static int WindowRun(RunOptions options)
    {
        // A player's session keeps a rolling log beside the save, for bug reports.
        Debug.EnableFileLog(Path.Combine(Application.persistentDataPath, "logs"));
        // Everything before the first frame is start-up time the player waits through, and opening
        // the window keeps the main thread busy for most of it: the log writers are built, the
        // prefetching starts and the game registers on workers meanwhile. Setup waits for both.
        var logReady = Task.Run(() => Debug.Log($"Gumbop {Application.version} starting; data folder {Application.persistentDataPath}"));
        // The order inside counts: Register reads DeferServices to decide whether to start the
        // services itself, and Prepare does nothing once Register has run.
        var registered = Task.Run(() =>
        {
            RaylibHost.EnablePrefetch();
            GameEntry.DeferServices = true;
            GameEntry.Prepare();
            GameEntry.Register();
        });
        var stats = options.Stats ? new FrameStats() : null;
        var script = options.Script;
        var window = new WindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            SizeGiven = options.WindowGiven,
            IconPath = Resources.ContentRoot is { } content ? Path.Combine(content, "Sprite", "App_Icon.png") : null,
            QuitAfter = options.QuitAfter,
            Screenshots = options.Screenshots,
            IgnoreMouse = script != null,
            Stats = stats,
            Setup = loop =>
            {
                // Blocks until registration is done, since StartScene queries the registered
                // scenes. GetResult also rethrows a worker's exception here as itself, so a failed
                // registration stops start-up rather than going unnoticed.
                registered.GetAwaiter().GetResult();
                logReady.GetAwaiter().GetResult();
                int scene = StartScene(options);
                loop.RunInContext(() => SceneManager.LoadScene(scene));
            },
            BeforeFrame = now =>
            {
                while (script != null && script.TryNext(now, out var e)) Feed(e, ScriptTarget.Window);
            },
        };
        int code = RaylibHost.Run(window);
        if (stats != null) Console.WriteLine(stats.Report());
        return code;
    }

    /// <summary>
    /// Tells ToScreen which conversion to use, as the two hosts map window pixels differently.
    /// </summary>
    internal enum ScriptTarget { Window, Headless }

    /// <summary>Queues one scripted event; coordinates are window pixels, top-left origin.</summary>
    internal static void Feed(ScriptEvent e, ScriptTarget target)
    {
        // Events that need no point return from this first switch; the rest drop through to the
        // coordinate conversion.
        switch (e.Action)
        {
            case ScriptAction.Key or ScriptAction.KeyDown or ScriptAction.KeyUp:
                var key = ParseKey(e.Key!);
                // InputScript.Parse does not check key names, so an unknown one is found only when
                // its event is due; it is logged and skipped, and the run goes on.
                if (key == KeyCode.None) { Debug.LogWarning($"script line {e.Line}: unknown key '{e.Key}'"); return; }
                // A plain "key" passes both tests and queues down then up; "keydown" queues only
                // the first and "keyup" only the second.
                if (e.Action != ScriptAction.KeyUp) Input.Enqueue(InputEvent.KeyDown(key));
                if (e.Action != ScriptAction.KeyDown) Input.Enqueue(InputEvent.KeyUp(key));
                return;
            case ScriptAction.PadConnect: Input.Enqueue(InputEvent.GamepadConnection(true)); return;
            case ScriptAction.PadDisconnect: Input.Enqueue(InputEvent.GamepadConnection(false)); return;
            case ScriptAction.PadDown or ScriptAction.PadUp or ScriptAction.PadPress:
                // Cannot fail for a parsed script: InputScript has checked the button and stored
                // its enum name, so "pad down a" arrives as "A".
                var b = Enum.Parse<GamepadButton>(e.Key!);
                if (e.Action != ScriptAction.PadUp) Input.Enqueue(InputEvent.GamepadButtonDown(b));
                if (e.Action != ScriptAction.PadDown) Input.Enqueue(InputEvent.GamepadButtonUp(b));
                return;
            case ScriptAction.PadStick: Input.Enqueue(InputEvent.GamepadStick(new Vector2(e.X, e.Y))); return;
            // NaN marks an "up" written without coordinates. The release uses the current pointer
            // position, which is already in screen space and so skips ToScreen.
            case ScriptAction.Up when float.IsNaN(e.X):
                Input.Enqueue(InputEvent.PointerUp(new Vector2(Input.mousePosition.x, Input.mousePosition.y)));
                return;
        }
        var p = ToScreen(e.X, e.Y, target);
        switch (e.Action)
        {
            case ScriptAction.Down: Input.Enqueue(InputEvent.PointerDown(p)); break;
            case ScriptAction.Drag: Input.Enqueue(InputEvent.PointerMove(p)); break;
            // The move goes first so the pointer is at the release point when the button lets go.
            case ScriptAction.Up: Input.Enqueue(InputEvent.PointerMove(p)); Input.Enqueue(InputEvent.PointerUp(p)); break;
            case ScriptAction.Click: Input.Enqueue(InputEvent.PointerDown(p)); Input.Enqueue(InputEvent.PointerUp(p)); break;
        }
    }

    private static Vector2 ToScreen(float x, float y, ScriptTarget target)
    {
        // Flips y to a bottom-left origin without scaling: on a screen 960 high, script y 100
        // becomes 860.
        if (target == ScriptTarget.Headless) return new Vector2(x, Screen.height - y);
        var s = Gumbop.Engine.Rendering.Display.WindowToScreen(x, y);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Returns KeyCode.None for a name it does not know. The name must not be empty, because its
    /// first character is read; script keys meet this, as empty parts are dropped when a line is
    /// split.
    /// </summary>
    public static KeyCode ParseKey(string name)
    {
        // Short names: the back key, Enter, the arrows ("Left", "Right") and the modifiers.
        switch (name.ToLowerInvariant())
        {
            case "back" or "esc": return KeyCode.Escape;
            case "enter": return KeyCode.Return;
            case "left": return KeyCode.LeftArrow;
            case "right": return KeyCode.RightArrow;
            case "up": return KeyCode.UpArrow;
            case "down": return KeyCode.DownArrow;
            case "shift": return KeyCode.LeftShift;
            case "alt": return KeyCode.LeftAlt;
            case "ctrl" or "control": return KeyCode.LeftControl;
        }
        // A digit is the number-row key, not a key code number.
        if (name.Length == 1 && char.IsDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        // Enum.TryParse also accepts numbers, so the digit test keeps "27" from being taken as a
        // key code; it yields None. IsDefined drops parsed values that are no named key.
        if (!char.IsDigit(name[0]) && Enum.TryParse<KeyCode>(name, true, out var k) && Enum.IsDefined(k)) return k;
        return KeyCode.None;
    }
}

/// <summary>The executable's own flags, checked up front so a typo fails with a clear message.</summary>
public sealed class RunOptions
{
    public bool Headless, Stats, Gallery, Stress;
    public int WindowWidth = 540, WindowHeight = 960;
    /// <summary>
    /// Set only by --window, so an explicit 540x960 can be told from the default.
    /// </summary>
    public bool WindowGiven;
    public string? DataDir;
    public InputScript? Script;
    /// <summary>
    /// Null when the flag is absent; HeadlessRun then applies its own limit of 600 simulated
    /// seconds.
    /// </summary>
    public double? QuitAfter;
    public List<(double Seconds, string Path)> Screenshots = new();

    /// <summary>
    /// Unknown arguments match no case and are skipped. A repeated flag overwrites the earlier
    /// value, except --screenshot, which adds to the list.
    /// </summary>
    public static RunOptions Parse(string[] args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string flag = a, value = "";
            int eq = a.IndexOf('=');
            // These four flags also accept the --flag=value form. The split is at the first '=',
            // so "--quit-after=5" gives the value "5" and "--data-dir=a=b" gives "a=b".
            bool inline = a.StartsWith("--", StringComparison.Ordinal) && eq > 2 && a[..eq] is "--window" or "--data-dir" or "--script" or "--quit-after";
            if (inline) { flag = a[..eq]; value = a[(eq + 1)..]; }
            // Yields the inline value if there is one, else the following argument. Advancing i
            // consumes that argument, so the loop does not read it again as a flag; call this once
            // per flag.
            string Next()
            {
                if (inline) return value;
                if (i + 1 >= args.Length) throw new FormatException($"{flag} needs a value");
                return args[++i];
            }
            switch (flag)
            {
                case "--headless": o.Headless = true; break;
                case "--stats": o.Stats = true; break;
                case "--gallery": o.Gallery = true; break;
                case "--stress": o.Stress = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--window":
                {
                    var v = Next();
                    var parts = v.ToLowerInvariant().Split('x');
                    // NumberStyles.None admits digits only, no signs or spaces. Width must be 90
                    // to 8192 and height 160 to 8192; lowercasing first lets "540X960" through.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 90 || h < 160 || w > 8192 || h > 8192)
                        throw new FormatException($"--window expects WIDTHxHEIGHT (like 540x960), got '{v}'");
                    o.WindowWidth = w; o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                }
                case "--script":
                {
                    var path = Next();
                    // Reported as a FormatException so that Main prints it and exits with 64, like
                    // any other bad flag.
                    if (!File.Exists(path)) throw new FormatException($"--script: no such file '{path}'");
                    o.Script = InputScript.Load(path);
                    break;
                }
                case "--quit-after":
                {
                    var v = Next();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0)
                        throw new FormatException($"--quit-after expects seconds, got '{v}'");
                    o.QuitAfter = s;
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    int at = v.IndexOf('=');
                    // Rejects a missing '=' (at is -1), empty seconds (0) and an empty file name
                    // ('=' last). "1.5=out.png" has at 3, giving 1.5 and "out.png"; later '='
                    // signs stay in the path.
                    if (at <= 0 || at == v.Length - 1 || !double.TryParse(v[..at], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0)
                        throw new FormatException($"--screenshot expects SECONDS=FILE, got '{v}'");
                    o.Screenshots.Add((s, v[(at + 1)..]));
                    break;
                }
            }
        }
        return o;
    }
}
