using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.Rendering;

/// <summary>
/// Where the game's screen sits in the window. The screen (<see cref="Screen"/>) is the
/// letterboxed portrait viewport; its pixels have the origin at the bottom-left and y up, as
/// pointer positions do. Window pixels have the origin at the top-left and y down, as the
/// drawing backend does. Without a window (headless) the window is exactly the screen.
/// </summary>
public static class Display
{
    private static bool hasWindow;
    private static int windowWidth, windowHeight;

    public static int WindowWidth => hasWindow ? windowWidth : Screen.width;
    public static int WindowHeight => hasWindow ? windowHeight : Screen.height;

    /// <summary>The letterboxed screen inside the window.</summary>
    public static Letterbox Viewport =>
        hasWindow ? Letterbox.Fit(windowWidth, windowHeight) : new Letterbox(0, 0, Screen.width, Screen.height, Screen.width / Letterbox.ReferenceWidth);

    public static int ScreenWidth => Screen.width;
    public static int ScreenHeight => Screen.height;

    /// <summary>
    /// Called by the window backend with the window's size; returns the screen size the letterbox
    /// leaves for the game, which the backend reports to the engine as the screen.
    /// </summary>
    public static (int Width, int Height) SetWindow(int width, int height)
    {
        hasWindow = true;
        windowWidth = Math.Max(1, width);
        windowHeight = Math.Max(1, height);
        var lb = Letterbox.Fit(windowWidth, windowHeight);
        return (Math.Max(1, (int)MathF.Round(lb.Width)), Math.Max(1, (int)MathF.Round(lb.Height)));
    }

    /// <summary>Back to no window (tests, headless).</summary>
    public static void ClearWindow() => hasWindow = false;

    /// <summary>Screen pixels (y up) to window pixels (y down).</summary>
    public static Vec2 ScreenToWindow(float x, float y)
    {
        var v = Viewport;
        return new(v.X + x, v.Y + (ScreenHeight - y));
    }

    /// <summary>Window pixels (y down) to screen pixels (y up).</summary>
    public static Vec2 WindowToScreen(float x, float y)
    {
        var v = Viewport;
        return new(x - v.X, ScreenHeight - (y - v.Y));
    }

    public static Affine ScreenToWindowMap
    {
        get
        {
            var v = Viewport;
            return new Affine(1, 0, 0, -1, v.X, v.Y + ScreenHeight);
        }
    }
}
