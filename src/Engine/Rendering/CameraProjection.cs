namespace Gumbop.Engine.Rendering;

/// <summary>
/// The orthographic camera's map between world units and screen pixels: the camera's position
/// at the screen centre, its orthographic size half the screen's height in world units.
/// </summary>
public static class CameraProjection
{
    public static float PixelsPerUnit(Camera cam) =>
        Display.ScreenHeight / (2f * MathF.Max(1e-4f, cam.orthographicSize));

    public static Affine WorldToScreen(Camera cam)
    {
        float k = PixelsPerUnit(cam);
        Vector3 p = cam.transform.position;
        return new Affine(k, 0, 0, k, Display.ScreenWidth / 2f - p.x * k, Display.ScreenHeight / 2f - p.y * k);
    }

    public static Vector3 ScreenToWorld(Camera cam, Vector2 screen, float z)
    {
        float k = PixelsPerUnit(cam);
        Vector3 p = cam.transform.position;
        return new Vector3(p.x + (screen.x - Display.ScreenWidth / 2f) / k, p.y + (screen.y - Display.ScreenHeight / 2f) / k, z);
    }

    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 world)
    {
        var v = WorldToScreen(cam).Apply(world.x, world.y);
        return new Vector2(v.X, v.Y);
    }
}
