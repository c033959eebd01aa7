/*
 * Converts between screen pixels, viewport fractions and world units for a flat view, and keeps
 * the shared list of live cameras that main searches. A camera joins and leaves that list through
 * OnLiveChanged, so its order is the order in which cameras went live. World conversions rest on
 * UnitsPerPixel and the centre of the camera's pixel rectangle, both worked out afresh from Screen
 * on each call.
 */
namespace Gumbop.Engine;

/// <summary>An orthographic 2D camera looking down -z at the world around its position.</summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> cameras = new();

    public float orthographicSize = 5f;
    public bool orthographic = true;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public float depth;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Viewport rectangle in 0..1 screen units.</summary>
    public Rect rect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> allCameras => cameras;

    /// <summary>
    /// The floor of one pixel keeps aspect and UnitsPerPixel from dividing by zero when the screen
    /// or rect has no size.
    /// </summary>
    public int pixelWidth => Math.Max(1, (int)(Screen.width * rect.width));
    public int pixelHeight => Math.Max(1, (int)(Screen.height * rect.height));
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => orthographicSize * 2f / pixelHeight;

    /// <summary>
    /// Scales the offset from the viewport centre and adds the camera position. With size 5, a full
    /// 1920x1080 view and the camera at the origin, pixel (960, 1080) lies 540 above centre, so y =
    /// 540 * 10 / 1080 = 5. WorldToScreenPoint is the inverse, so change both together.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 cam = transform.position;
        float upp = UnitsPerPixel;
        float cx = Screen.width * rect.x + pixelWidth * 0.5f, cy = Screen.height * rect.y + pixelHeight * 0.5f;
        return new Vector3(cam.x + (screen.x - cx) * upp, cam.y + (screen.y - cy) * upp, cam.z + screen.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 cam = transform.position;
        float ppu = 1f / UnitsPerPixel;
        float cx = Screen.width * rect.x + pixelWidth * 0.5f, cy = Screen.height * rect.y + pixelHeight * 0.5f;
        return new Vector3(cx + (world.x - cam.x) * ppu, cy + (world.y - cam.y) * ppu, world.z - cam.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.x / Screen.width, screen.y / Screen.height, screen.z);
    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(new Vector3(vp.x * Screen.width, vp.y * Screen.height, vp.z));
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.x / Screen.width, s.y / Screen.height, s.z);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldBounds
    {
        get
        {
            float hh = orthographicSize, hw = orthographicSize * aspect;
            Vector3 p = transform.position;
            return new Rect(p.x - hw, p.y - hh, hw * 2f, hh * 2f);
        }
    }

    internal override void OnLiveChanged(bool live)
    {
        // The Contains check keeps a camera from being listed twice if it is reported live again.
        if (live) { if (!cameras.Contains(this)) cameras.Add(this); }
        else cameras.Remove(this);
    }

    internal static void ResetAll() => cameras.Clear();
}
