using static Raylib_cs.Raylib;

namespace Gumbop.Engine.Backends.Raylib;

/// <summary>
/// Keeps the window's size, position and full-screen state in the preferences and puts the window
/// back there at the next start, clamped to a monitor that exists now (a monitor unplugged since,
/// or a smaller one, must not leave the window off screen or larger than the screen).
/// </summary>
internal sealed class WindowPlacement
{
    public const string KeyWidth = "WindowWidth", KeyHeight = "WindowHeight", KeyX = "WindowX", KeyY = "WindowY", KeyFullScreen = "WindowFullScreen";
    private const int MinWidth = 180, MinHeight = 320;
    private readonly WindowOptions options;
    private int frames;

    public WindowPlacement(WindowOptions options) => this.options = options;

    /// <summary>The size to open with: the one asked for on the command line, else the remembered one.</summary>
    public (int Width, int Height) InitialSize()
    {
        if (!options.RememberWindow || options.SizeGiven) return (options.Width, options.Height);
        int w = PlayerPrefs.GetInt(KeyWidth, 0), h = PlayerPrefs.GetInt(KeyHeight, 0);
        if (w < MinWidth || h < MinHeight || w > 16384 || h > 16384) return (options.Width, options.Height);
        return (w, h);
    }

    /// <summary>After the window opened: fits it to a monitor and moves it to its place. True when it should go full screen.</summary>
    public bool Restore()
    {
        if (!options.RememberWindow) return false;
        bool full = PlayerPrefs.GetInt(KeyFullScreen, 0) == 1;
        int count = GetMonitorCount();
        if (count <= 0) return full;
        var monitors = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < count; i++)
        {
            var p = GetMonitorPosition(i);
            int mw = GetMonitorWidth(i), mh = GetMonitorHeight(i);
            if (mw > 0 && mh > 0) monitors.Add(((int)p.X, (int)p.Y, mw, mh));
        }
        if (monitors.Count == 0) return full;
        int w = GetScreenWidth(), h = GetScreenHeight();
        bool hasPlace = PlayerPrefs.HasKey(KeyX) && PlayerPrefs.HasKey(KeyY);
        var (placed, x, y, cw, ch) = Fit(monitors, hasPlace, PlayerPrefs.GetInt(KeyX, 0), PlayerPrefs.GetInt(KeyY, 0), w, h, Math.Clamp(GetCurrentMonitor(), 0, monitors.Count - 1));
        if (cw != w || ch != h) SetWindowSize(cw, ch);
        if (placed) SetWindowPosition(x, y);
        return full;
    }

    /// <summary>
    /// Where a window of <paramref name="w"/> x <paramref name="h"/> goes: on the monitor it overlaps
    /// most at its remembered place (else the current one, centred), no larger than that monitor and
    /// wholly inside it. Placed is false when nothing was remembered (the window manager decides).
    /// </summary>
    internal static (bool Placed, int X, int Y, int W, int H) Fit(IReadOnlyList<(int X, int Y, int W, int H)> monitors, bool hasPlace, int x, int y, int w, int h, int current)
    {
        int best = -1;
        long bestArea = 0;
        if (hasPlace)
            for (int i = 0; i < monitors.Count; i++)
            {
                var m = monitors[i];
                long ox = Math.Min(x + w, m.X + m.W) - Math.Max(x, m.X), oy = Math.Min(y + h, m.Y + m.H) - Math.Max(y, m.Y);
                if (ox > 0 && oy > 0 && ox * oy > bestArea) { bestArea = ox * oy; best = i; }
            }
        var mon = monitors[best >= 0 ? best : current];
        w = Math.Clamp(w, Math.Min(MinWidth, mon.W), mon.W);
        h = Math.Clamp(h, Math.Min(MinHeight, mon.H), mon.H);
        if (best < 0)
        {
            if (!hasPlace) return (false, x, y, w, h);
            x = mon.X + (mon.W - w) / 2;
            y = mon.Y + (mon.H - h) / 2;
        }
        x = Math.Clamp(x, mon.X, mon.X + mon.W - w);
        y = Math.Clamp(y, mon.Y, mon.Y + mon.H - h);
        return (true, x, y, w, h);
    }

    /// <summary>Writes the current state to the preferences (every half second, and at the end with <paramref name="force"/>).</summary>
    public void Track(bool fullScreen, bool force = false)
    {
        if (!options.RememberWindow) return;
        if (!force && ++frames % 30 != 0) return;
        PlayerPrefs.SetInt(KeyFullScreen, fullScreen ? 1 : 0);
        // In full screen and minimised the window's own rectangle is not the one to come back to.
        if (fullScreen || IsWindowMinimized()) return;
        var p = GetWindowPosition();
        PlayerPrefs.SetInt(KeyWidth, GetScreenWidth());
        PlayerPrefs.SetInt(KeyHeight, GetScreenHeight());
        PlayerPrefs.SetInt(KeyX, (int)p.X);
        PlayerPrefs.SetInt(KeyY, (int)p.Y);
    }
}
