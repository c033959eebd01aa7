namespace Gumbop.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The drawable area in pixels, set by the backend.</summary>
public static class Screen
{
    private static int w = 540, h = 960;

    public static int width => w;
    public static int height => h;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }
    public static int sleepTimeout { get; set; }

    /// <summary>The area free of notches and rounded corners; the whole screen on the desktop.</summary>
    public static Rect safeArea { get; set; } = new(0, 0, 540, 960);

    /// <summary>Raised after the size changed.</summary>
    public static event Action<int, int>? Resized;

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        fullScreen = fullscreen;
        SetSize(width, height);
    }

    internal static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == w && height == h) return;
        bool safeWasFull = safeArea == new Rect(0, 0, w, h);
        w = width;
        h = height;
        if (safeWasFull) safeArea = new Rect(0, 0, w, h);
        try { Resized?.Invoke(w, h); } catch (Exception e) { Debug.LogException(e, "Exception in a Screen.Resized handler"); }
    }

    /// <summary>For backends: sets the size without going through the input queue.</summary>
    public static void SetSizeFromBackend(int width, int height) => SetSize(width, height);

    internal static void Reset(int width, int height)
    {
        w = Math.Max(1, width);
        h = Math.Max(1, height);
        safeArea = new Rect(0, 0, w, h);
        fullScreen = false;
    }
}
