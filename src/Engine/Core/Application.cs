using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Gumbop.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
public enum SystemLanguage { Korean, English, Japanese, ChineseSimplified, ChineseTraditional, Chinese, French, German, Spanish, Unknown }

/// <summary>App-wide facts and notifications: data folder, version, focus, pause, quit, web links.</summary>
public static class Application
{
    private static string? dataDirOverride;
    private static string[]? args;
    internal static bool quitRequested;

    /// <summary>Set by hosts and tests; wins over the command line and the environment.</summary>
    public static string? DataPathOverride
    {
        get => dataDirOverride;
        set => dataDirOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The command line the app was started with (hosts may replace it).</summary>
    public static string[] CommandLineArgs
    {
        get => args ??= Environment.GetCommandLineArgs().Skip(1).ToArray();
        set => args = value;
    }

    /// <summary>Value of "--name value" or "--name=value" on the command line, or null.</summary>
    public static string? GetArgument(string name)
    {
        var a = CommandLineArgs;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == name && i + 1 < a.Length) return a[i + 1];
            if (a[i].StartsWith(name + "=", StringComparison.Ordinal)) return a[i][(name.Length + 1)..];
        }
        return null;
    }

    public static bool HasArgument(string name) => Array.IndexOf(CommandLineArgs, name) >= 0 || GetArgument(name) != null;

    /// <summary>
    /// The private data folder: <see cref="DataPathOverride"/>, else "--data-dir", else GUMBOP_DATA_DIR,
    /// else the per-user data folder for "Gumbop". Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            string raw = dataDirOverride
                ?? NonEmpty(GetArgument("--data-dir"))
                ?? NonEmpty(Environment.GetEnvironmentVariable("GUMBOP_DATA_DIR"))
                ?? (defaultDataDir ??= DefaultDataDir());
            // Read on every preference access: resolve and create the folder only when it changes.
            var cached = resolvedDataPath;
            if (cached != null && cached.Raw == raw && Directory.Exists(cached.Full)) return cached.Full;
            string full = Path.GetFullPath(raw);
            Directory.CreateDirectory(full);
            resolvedDataPath = new ResolvedPath(raw, full);
            return full;
        }
    }

    private static string? defaultDataDir;
    private sealed record ResolvedPath(string Raw, string Full);
    private static ResolvedPath? resolvedDataPath;

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static string DefaultDataDir()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Gumbop");
    }

    public static string dataPath => AppContext.BaseDirectory;
    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "Gumbop");

    private static string? versionValue;

    /// <summary>The app version ("1.2.0"), from the entry assembly unless a host sets it.</summary>
    public static string version
    {
        get => versionValue ??= ReadVersion();
        set => versionValue = value;
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    public static string productName { get; set; } = "Gumbop";
    public static string companyName { get; set; } = "Gumbop";
    public static string identifier { get; set; } = "com.gumbop.game";
    public static string unityVersion => "gumbop-engine";
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static bool isMobilePlatform => false;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>Settable so tests and the debug console can simulate going offline.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    private static SystemLanguage? languageOverride;

    /// <summary>The device language, from the UI culture ("--lang ko" or a host may override).</summary>
    public static SystemLanguage systemLanguage
    {
        get
        {
            if (languageOverride is { } o) return o;
            string? arg = GetArgument("--lang");
            return FromCulture(arg ?? CultureInfo.CurrentUICulture.Name);
        }
        set => languageOverride = value;
    }

    internal static SystemLanguage FromCulture(string name)
    {
        string n = name.ToLowerInvariant();
        if (n.StartsWith("ko")) return SystemLanguage.Korean;
        if (n.StartsWith("ja")) return SystemLanguage.Japanese;
        if (n.StartsWith("zh"))
            return n.Contains("hant") || n.EndsWith("-tw") || n.EndsWith("-hk") || n.EndsWith("-mo") ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        if (n.StartsWith("fr")) return SystemLanguage.French;
        if (n.StartsWith("de")) return SystemLanguage.German;
        if (n.StartsWith("es")) return SystemLanguage.Spanish;
        if (n.StartsWith("en") || n.Length == 0) return SystemLanguage.English;
        return SystemLanguage.Unknown;
    }

    /// <summary>Frames per second the window backend aims for; -1 means the display's rate.</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static bool runInBackground { get; set; } = true;

    public static bool isFocused { get; private set; } = true;
    public static bool isPaused { get; private set; }

    /// <summary>Raised when the app gains (true) or loses (false) focus, after the behaviours were told.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised when the app goes to the background (true) or returns (false), after the behaviours were told.</summary>
    public static event Action<bool>? pauseChanged;

    /// <summary>Raised once when the app quits.</summary>
    public static event Action? quitting;

    /// <summary>
    /// Raised when a host restarts the game inside the same process, after every object was destroyed.
    /// Static caches (singletons, registries of live objects) clear themselves here.
    /// </summary>
    public static event Action? Restarting;

    internal static void SetFocus(bool focus)
    {
        if (isFocused == focus) return;
        isFocused = focus;
        World.BroadcastFocus(focus);
        if (!focus) PlayerPrefs.SaveIfDirty();
        try { focusChanged?.Invoke(focus); } catch (Exception e) { Debug.LogException(e, "Exception in a focusChanged handler"); }
    }

    internal static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        World.BroadcastPause(paused);
        if (paused) PlayerPrefs.SaveIfDirty();
        try { pauseChanged?.Invoke(paused); } catch (Exception e) { Debug.LogException(e, "Exception in a pauseChanged handler"); }
    }

    public static void Quit() => quitRequested = true;
    public static void Quit(int exitCode) { ExitCode = exitCode; quitRequested = true; }
    public static int ExitCode { get; private set; }

    internal static void RaiseQuitting()
    {
        try { quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e, "Exception in a quitting handler"); }
    }

    internal static void RaiseRestarting()
    {
        try { Restarting?.Invoke(); } catch (Exception e) { Debug.LogException(e, "Exception in a Restarting handler"); }
    }

    internal static void ResetState()
    {
        isFocused = true;
        isPaused = false;
        quitRequested = false;
        ExitCode = 0;
    }

    // ---- web links ----

    /// <summary>
    /// Replaces the system opener (the headless host records addresses instead of launching a browser).
    /// Receives only addresses that passed the http/https check.
    /// </summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Opens an http or https address with the system's opener, passed as one argument, never through a shell.</summary>
    public static bool OpenURL(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Debug.LogWarning($"OpenURL refused a non-web address: {url}");
            return false;
        }
        string address = uri!.AbsoluteUri;
        if (UrlOpener != null) return UrlOpener(address);
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("rundll32.exe") { UseShellExecute = false };
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open") { UseShellExecute = false };
            else psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(address);
            // Not redirected: an unread pipe could stall the opener once its buffer fills.
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"OpenURL could not start the system opener for {address}: {e.Message}");
            return false;
        }
    }

    internal static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
