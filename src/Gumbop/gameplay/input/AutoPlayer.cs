using Gumbop.Engine;
namespace Gumbop;

/// <summary>How the bot plays: a finger on the input panel, the arrow keys, or a gamepad's stick.</summary>
public enum AutoPlayMode { Pointer, Keys, Pad }

/// <summary>
/// The autoplay bot. It holds one finger on the input panel and drags it so the catcher sits
/// under the next note to arrive, feeding pointer events through the engine's input queue
/// exactly as a mouse would, so it exercises the player's whole input path. In the keys mode
/// it holds Left/Right (with Shift for long ways) instead, and in the pad mode it pushes the
/// left stick, through the same queue as a keyboard and a pad.
/// </summary>
public class AutoPlayer : MonoBehaviour
{
    public AutoPlayMode mode = AutoPlayMode.Pointer;

    /// <summary>World height of the finger: the middle of the input panel.</summary>
    public float fingerY = -1.5f;

    private bool down;
    private Vector3 downWorld;
    private Vector3 catcherAtDown;
    private float lastSentX = float.NaN;

    protected override void Update()
    {
        if (mode == AutoPlayMode.Pad && !padPlugged)
        {
            Input.Enqueue(InputEvent.GamepadConnection(true));
            padPlugged = true;
        }
        var player = GameManager.Instance.Player;
        var km = KeyNoteManager.Instance;
        if (player == null || !player.gameObject.activeInHierarchy)
        {
            LetGo();
            return;
        }
        // Waiting for the swipe that resumes the song: a small movement does it.
        bool swipe = ViewService.GetOrCreate<SwipeToPlayPopupPresenter>().IsShow;
        if (!km.IsGameStart && !swipe)
        {
            LetGo();
            return;
        }
        float target = TargetX(km, player);
        float sens = player.sensitivity == 0 ? 1f : player.sensitivity;
        if (mode == AutoPlayMode.Pointer) Drag(player, target, sens, swipe);
        else Steer(player, target, sens, swipe);
    }

    private void Drag(PlayerCharacter player, float target, float sens, bool swipe)
    {
        if (!down)
        {
            catcherAtDown = player.prevPosition;
            downWorld = new Vector3(catcherAtDown.x, fingerY, 0);
            PointerInput.Down(downWorld);
            down = true;
            lastSentX = downWorld.x;
            return;
        }

        // finger = down + (catcher − rest) / sensitivity, from the catcher's drag rule.
        float fingerX = downWorld.x + (target - catcherAtDown.x) / sens;
        if (fingerX == lastSentX)
        {
            // Nudge by a hair so a waiting swipe prompt still sees a drag.
            if (!swipe) return;
            fingerX += 0.01f;
        }
        lastSentX = fingerX;
        PointerInput.Move(new Vector3(fingerX, fingerY, 0));
    }

    /// <summary>The x of the falling note that reaches the catcher first; the catcher's own x when none.</summary>
    private static float TargetX(KeyNoteManager km, PlayerCharacter player)
    {
        float catchY = player.transform.position.y;
        float bestY = float.MaxValue;
        float x = player.transform.position.x;
        var notes = km.movingKeyNotes;
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            if (n.isCollision) continue;
            float y = n.transform.position.y;
            // Notes already below the catcher are lost; chase the next one.
            if (y < catchY - 0.5f) continue;
            if (y < bestY)
            {
                bestY = y;
                x = n.transform.position.x;
            }
        }
        return x;
    }

    private void Release()
    {
        if (!down) return;
        down = false;
        PointerInput.Up(new Vector3(lastSentX, fingerY, 0));
    }

    protected override void OnDisable() => LetGo();

    /// <summary>Lifts the finger or lets go of the keys and the stick, whichever the mode holds.</summary>
    private void LetGo()
    {
        Release();
        ReleaseSteer();
    }

    // ---- keys and pad ----

    /// <summary>Beyond this many world units the bot dashes.</summary>
    private const float DashBeyond = 1.2f;
    private int heldDir;
    private bool heldDash;
    private float sentStick;
    private bool padPlugged;

    private void Steer(PlayerCharacter player, float target, float sens, bool swipe)
    {
        float x = player.transform.position.x;
        float dx = target - x;
        float speed = player.SteerSpeed(sens);
        bool dash = MathF.Abs(dx) > DashBeyond;
        // Input reaches the catcher a frame later: stop within one frame's travel.
        float step = speed * (dash ? 2f : 1f) * Time.deltaTime;
        int dir = dx > step * 0.5f ? 1 : dx < -step * 0.5f ? -1 : 0;
        // The prompt waits for a movement: nudge towards the middle.
        if (swipe && dir == 0) dir = x > 0 ? -1 : 1;
        if (mode == AutoPlayMode.Keys) HoldKeys(dir, dash);
        else PushStick(dir == 0 ? 0 : Math.Clamp(dx / (speed * 0.15f), -1f, 1f), dash, swipe);
    }

    private void HoldKeys(int dir, bool dash)
    {
        if (dash != heldDash)
        {
            Input.Enqueue(dash ? InputEvent.KeyDown(KeyCode.LeftShift) : InputEvent.KeyUp(KeyCode.LeftShift));
            heldDash = dash;
        }
        if (dir == heldDir) return;
        if (heldDir != 0) Input.Enqueue(InputEvent.KeyUp(heldDir > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow));
        if (dir != 0) Input.Enqueue(InputEvent.KeyDown(dir > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow));
        heldDir = dir;
    }

    private void PushStick(float axis, bool dash, bool swipe)
    {
        if (swipe && MathF.Abs(axis) < 0.3f) axis = axis < 0 ? -0.3f : 0.3f;
        // Past the dead zone the stick is proportional: place it where it gives the wanted speed.
        float dz = KeyboardInput.DeadZone;
        float stick = axis == 0 ? 0 : MathF.Sign(axis) * (dz + 0.01f + MathF.Abs(axis) * (0.99f - dz));
        if (dash != heldDash)
        {
            Input.Enqueue(dash ? InputEvent.GamepadButtonDown(GamepadButton.RightShoulder) : InputEvent.GamepadButtonUp(GamepadButton.RightShoulder));
            heldDash = dash;
        }
        if (stick == sentStick) return;
        sentStick = stick;
        Input.Enqueue(InputEvent.GamepadStick(new Vector2(stick, 0)));
    }

    private void ReleaseSteer()
    {
        if (mode == AutoPlayMode.Keys) HoldKeys(0, false);
        else if (mode == AutoPlayMode.Pad && padPlugged) PushStick(0, false, false);
    }
}
