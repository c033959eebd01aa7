/*
 * Buffers raw input events and turns them, once per frame, into state that game code polls.
 * Backends build an InputEvent and call Input.Enqueue; ProcessFrame then clears the one-frame
 * flags, takes events off the queue in order, applies each to the static arrays and hands it to
 * the modules through the FrameLoop. An event that would blur an earlier press or release of the
 * same key or button ends the loop, and it and those behind it stay queued. Only the queue is
 * locked, so polling belongs on the thread that runs ProcessFrame.
 */
namespace Gumbop.Engine;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Focus, Pause, Quit, Resize }

/// <summary>
/// One raw input event. Positions are screen pixels with the origin at the bottom-left corner
/// and y growing upward (backends with a top-left origin flip y: <c>Screen.height - y</c>).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, KeyCode Key = KeyCode.None, bool Flag = false, int Button = 0)
{
    public static InputEvent PointerDown(Vector2 screen, int button = 0) => new(InputEventKind.PointerDown, screen, Button: button);
    public static InputEvent PointerMove(Vector2 screen) => new(InputEventKind.PointerMove, screen);
    public static InputEvent PointerUp(Vector2 screen, int button = 0) => new(InputEventKind.PointerUp, screen, Button: button);
    public static InputEvent KeyDown(KeyCode key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyUp(KeyCode key) => new(InputEventKind.KeyUp, Key: key);
    public static InputEvent Focus(bool hasFocus) => new(InputEventKind.Focus, Flag: hasFocus);
    public static InputEvent Pause(bool paused) => new(InputEventKind.Pause, Flag: paused);
    public static InputEvent Quit() => new(InputEventKind.Quit);
    /// <summary>The window's drawable size changed; Position holds the new width and height.</summary>
    public static InputEvent Resize(int width, int height) => new(InputEventKind.Resize, new Vector2(width, height));
}

/// <summary>
/// Receives every input event in the input phase, before any Update, in arrival order. The UI event
/// system registers one (FrameLoop.AddInputModule) to deliver pointer events to UI elements.
/// </summary>
public interface IInputModule
{
    /// <summary>Lower runs first.</summary>
    int Order => 0;
    /// <summary>
    /// Runs after Input has applied the event, so polled state such as Input.mousePosition already
    /// includes it, while events still in the queue do not show yet.
    /// </summary>
    void ProcessEvent(in InputEvent e);
    /// <summary>Called once per frame after this frame's events (also when there were none).</summary>
    void EndInputPhase() { }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Polled input state for the current frame. The mouse is the single finger. Backends feed raw events
/// through <see cref="Enqueue"/> (thread-safe); the frame loop applies them in its input phase.
/// </summary>
public static class Input
{
    private static readonly object gate = new();
    private static readonly Queue<InputEvent> pending = new();
    private const int KeySlots = 512;
    /// <summary>
    /// held lasts from press to release; down and up mark changes within the current frame and are
    /// cleared at the start of the next ProcessFrame.
    /// </summary>
    private static readonly bool[] held = new bool[KeySlots], down = new bool[KeySlots], up = new bool[KeySlots];
    private static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private static Vector2 mousePos, lastMousePos;
    private static bool anyDown;
    private static bool moved;

    public static void Enqueue(in InputEvent e) { lock (gate) pending.Enqueue(e); }

    public static int PendingCount { get { lock (gate) return pending.Count; } }

    public static Vector3 mousePosition => mousePos;
    public static bool mousePresent => true;
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }
    public static bool anyKey { get { foreach (var h in held) if (h) return true; return mouseHeld[0]; } }
    public static bool anyKeyDown => anyDown;

    /// <summary>
    /// Codes outside 0 to 511 have no slot, so these three methods return false for them instead of
    /// indexing past the arrays.
    /// </summary>
    public static bool GetKey(KeyCode key) => Slot(key) is int s && held[s];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int s && down[s];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int s && up[s];
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && mouseDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && mouseUp[button];

    /// <summary>
    /// The release frame still counts as one touch although mouseHeld[0] is already false;
    /// otherwise GetTouch would throw before a caller could see Ended.
    /// </summary>
    public static int touchCount => mouseHeld[0] || mouseUp[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        // The order decides when several flags are set: a press that also moved the pointer
        // reports Began, not Moved.
        var phase = mouseDown[0] ? TouchPhase.Began : mouseUp[0] ? TouchPhase.Ended : moved ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = mousePos, deltaPosition = mousePos - lastMousePos, phase = phase, tapCount = 1 };
    }

    private static int? Slot(KeyCode key) => (int)key is >= 0 and < KeySlots ? (int)key : null;

    /// <summary>Applies queued events for one frame. A second press in the same frame waits for the next frame.</summary>
    internal static void ProcessFrame(FrameLoop loop)
    {
        // The flags must be cleared before events are applied, since CanApplyThisFrame reads them:
        // a leftover down flag would keep the next press of that key in the queue.
        Array.Clear(down); Array.Clear(up);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        anyDown = false;
        moved = false;
        lastMousePos = mousePos;
        while (true)
        {
            InputEvent e;
            // Peek, test and dequeue share one lock, but Apply and the modules run outside it, so
            // slow handlers do not block a backend thread in Enqueue. An event enqueued by a
            // handler can still be taken by this same loop.
            lock (gate)
            {
                if (pending.Count == 0) break;
                e = pending.Peek();
                // Stops rather than skipping ahead, which keeps arrival order: with down, up,
                // down, up queued for one key, the first two apply now and the last two next
                // frame.
                if (!CanApplyThisFrame(e)) break;
                pending.Dequeue();
            }
            Apply(e, loop);
            loop.DispatchToModules(e);
        }
        loop.EndModules();
    }

    /// <summary>
    /// Lets a release follow its press in the same frame, so a quick tap sets both flags, but holds
    /// back a press that comes after a release, because polling could not tell that order.
    /// </summary>
    private static bool CanApplyThisFrame(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                // The same clamp as in Apply, so the test and the update use one slot: button 5
                // goes to slot 2, button -1 to slot 0.
                int b = Math.Clamp(e.Button, 0, 2);
                return !mouseDown[b] && !mouseUp[b];
            case InputEventKind.PointerUp:
                return !mouseUp[Math.Clamp(e.Button, 0, 2)];
            case InputEventKind.KeyDown:
                // A key without a slot never holds up the queue; Apply ignores it, but the modules
                // still receive it.
                return Slot(e.Key) is not int s || (!down[s] && !up[s]);
            case InputEventKind.KeyUp:
                return Slot(e.Key) is not int s2 || !up[s2];
            default:
                return true;
        }
    }

    private static void Apply(in InputEvent e, FrameLoop loop)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
            {
                int b = Math.Clamp(e.Button, 0, 2);
                if (mousePos != e.Position) moved = true;
                mousePos = e.Position;
                if (!mouseHeld[b]) { mouseDown[b] = true; anyDown = true; }
                mouseHeld[b] = true;
                break;
            }
            case InputEventKind.PointerMove:
                if (mousePos != e.Position) moved = true;
                mousePos = e.Position;
                break;
            case InputEventKind.PointerUp:
            {
                int b = Math.Clamp(e.Button, 0, 2);
                mousePos = e.Position;
                if (mouseHeld[b]) mouseUp[b] = true;
                mouseHeld[b] = false;
                break;
            }
            case InputEventKind.KeyDown:
                if (Slot(e.Key) is int s)
                {
                    // A repeated KeyDown finds held already true and raises no new down flag.
                    if (!held[s]) { down[s] = true; anyDown = true; }
                    held[s] = true;
                }
                break;
            case InputEventKind.KeyUp:
                if (Slot(e.Key) is int s2)
                {
                    if (held[s2]) up[s2] = true;
                    held[s2] = false;
                }
                break;
            case InputEventKind.Focus:
                Application.SetFocus(e.Flag);
                break;
            case InputEventKind.Pause:
                Application.SetPaused(e.Flag);
                break;
            case InputEventKind.Quit:
                Application.Quit();
                break;
            case InputEventKind.Resize:
                Screen.SetSize((int)e.Position.x, (int)e.Position.y);
                break;
        }
    }

    /// <summary>
    /// Clears held as well, so a key that is still physically down reads as up until its next
    /// KeyDown, which then counts as a new press.
    /// </summary>
    internal static void Reset()
    {
        lock (gate) pending.Clear();
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        mousePos = lastMousePos = default;
        anyDown = moved = false;
    }
}
