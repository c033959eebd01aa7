namespace Gumbop.Engine;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Focus, Pause, Quit, Resize, GamepadButton, GamepadStick, GamepadConnection }

/// <summary>The buttons of the one gamepad the game reads, named by position (A is the bottom face button).</summary>
public enum GamepadButton { DPadUp, DPadDown, DPadLeft, DPadRight, A, B, X, Y, LeftShoulder, RightShoulder, Back, Start }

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
    public static InputEvent GamepadButtonDown(GamepadButton b) => new(InputEventKind.GamepadButton, Flag: true, Button: (int)b);
    public static InputEvent GamepadButtonUp(GamepadButton b) => new(InputEventKind.GamepadButton, Flag: false, Button: (int)b);
    /// <summary>The left stick's position, each axis in [-1, 1], y up.</summary>
    public static InputEvent GamepadStick(Vector2 left) => new(InputEventKind.GamepadStick, left);
    public static InputEvent GamepadConnection(bool connected) => new(InputEventKind.GamepadConnection, Flag: connected);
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
/// Polled input state for the current frame. The mouse is the single finger. One gamepad is read:
/// its buttons, its left stick and whether it is connected; its B button also reads as the Escape
/// key (the back key), as a phone's system does with a pad. Backends feed raw events
/// through <see cref="Enqueue"/> (thread-safe); the frame loop applies them in its input phase.
/// </summary>
public static class Input
{
    private static readonly object gate = new();
    private static readonly Queue<InputEvent> pending = new();
    private const int KeySlots = 512;
    private static readonly bool[] held = new bool[KeySlots], down = new bool[KeySlots], up = new bool[KeySlots];
    private static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    private static Vector2 mousePos, lastMousePos;
    private static bool anyDown;
    private static bool moved;
    private const int PadButtons = 12;
    private static readonly bool[] padHeld = new bool[PadButtons], padDown = new bool[PadButtons], padUp = new bool[PadButtons];
    private static Vector2 padStick;
    private static bool padConnected, padDisconnected, padConnectedNow;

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

    public static bool gamepadConnected => padConnected;
    /// <summary>True in the frame the gamepad was unplugged.</summary>
    public static bool gamepadDisconnectedThisFrame => padDisconnected;
    /// <summary>True in the frame a gamepad was plugged in.</summary>
    public static bool gamepadConnectedThisFrame => padConnectedNow;
    /// <summary>The left stick, each axis in [-1, 1], y up; zero without a pad.</summary>
    public static Vector2 gamepadLeftStick => padStick;
    public static bool GetGamepadButton(GamepadButton b) => PadSlot(b) is int s && padHeld[s];
    public static bool GetGamepadButtonDown(GamepadButton b) => PadSlot(b) is int s && padDown[s];
    public static bool GetGamepadButtonUp(GamepadButton b) => PadSlot(b) is int s && padUp[s];

    private static int? PadSlot(GamepadButton b) => (int)b is >= 0 and < PadButtons ? (int)b : null;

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
        Array.Clear(down); Array.Clear(up);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(padDown); Array.Clear(padUp);
        padDisconnected = padConnectedNow = false;
        anyDown = false;
        moved = false;
        lastMousePos = mousePos;
        while (true)
        {
            InputEvent e;
            lock (gate)
            {
                if (pending.Count == 0) break;
                e = pending.Peek();
                if (!CanApplyThisFrame(e)) break;
                pending.Dequeue();
            }
            Apply(e, loop);
            loop.DispatchToModules(e);
        }
        loop.EndModules();
    }

    private static bool CanApplyThisFrame(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                int b = Math.Clamp(e.Button, 0, 2);
                return !mouseDown[b] && !mouseUp[b];
            case InputEventKind.PointerUp:
                return !mouseUp[Math.Clamp(e.Button, 0, 2)];
            case InputEventKind.KeyDown:
                return Slot(e.Key) is not int s || (!down[s] && !up[s]);
            case InputEventKind.KeyUp:
                return Slot(e.Key) is not int s2 || !up[s2];
            case InputEventKind.GamepadButton:
                return e.Button is < 0 or >= PadButtons || (e.Flag ? !padDown[e.Button] && !padUp[e.Button] : !padUp[e.Button]);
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
                PressKey(e.Key);
                break;
            case InputEventKind.KeyUp:
                ReleaseKey(e.Key);
                break;
            case InputEventKind.GamepadButton:
                if (e.Button is < 0 or >= PadButtons) break;
                // A button event is proof of a pad, whatever the connection events said.
                PadSeen();
                if (e.Flag)
                {
                    if (!padHeld[e.Button]) { padDown[e.Button] = true; anyDown = true; }
                    padHeld[e.Button] = true;
                    if (e.Button == (int)GamepadButton.B) PressKey(KeyCode.Escape);
                }
                else ReleasePad(e.Button);
                break;
            case InputEventKind.GamepadStick:
                padStick = new Vector2(Math.Clamp(e.Position.x, -1f, 1f), Math.Clamp(e.Position.y, -1f, 1f));
                if (padStick != Vector2.zero) PadSeen();
                break;
            case InputEventKind.GamepadConnection:
                if (e.Flag == padConnected) break;
                padConnected = e.Flag;
                if (e.Flag) { padConnectedNow = true; break; }
                // An unplugged pad holds nothing.
                padDisconnected = true;
                for (int i = 0; i < PadButtons; i++) if (padHeld[i]) ReleasePad(i);
                padStick = Vector2.zero;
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

    private static void PadSeen()
    {
        if (padConnected) return;
        padConnected = true;
        padConnectedNow = true;
    }

    private static void ReleasePad(int button)
    {
        if (padHeld[button]) padUp[button] = true;
        padHeld[button] = false;
        if (button == (int)GamepadButton.B) ReleaseKey(KeyCode.Escape);
    }

    private static void PressKey(KeyCode key)
    {
        if (Slot(key) is not int s) return;
        if (!held[s]) { down[s] = true; anyDown = true; }
        held[s] = true;
    }

    private static void ReleaseKey(KeyCode key)
    {
        if (Slot(key) is not int s) return;
        if (held[s]) up[s] = true;
        held[s] = false;
    }

    internal static void Reset()
    {
        lock (gate) pending.Clear();
        Array.Clear(held); Array.Clear(down); Array.Clear(up);
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        mousePos = lastMousePos = default;
        anyDown = moved = false;
        Array.Clear(padHeld); Array.Clear(padDown); Array.Clear(padUp);
        padStick = default;
        padConnected = padDisconnected = padConnectedNow = false;
    }
}
