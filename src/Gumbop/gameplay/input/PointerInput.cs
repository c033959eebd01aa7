using Gumbop.Engine;

namespace Gumbop;

/// <summary>Pointer events at world positions, fed into the engine's input queue like a mouse.</summary>
public static class PointerInput
{
    private static Vector2 ToScreen(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector2(world.x, world.y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    public static void Down(Vector3 world) => Input.Enqueue(InputEvent.PointerDown(ToScreen(world)));
    public static void Move(Vector3 world) => Input.Enqueue(InputEvent.PointerMove(ToScreen(world)));
    public static void Up(Vector3 world) => Input.Enqueue(InputEvent.PointerUp(ToScreen(world)));
}
