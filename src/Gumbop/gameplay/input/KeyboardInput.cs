using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// The catcher on the keys and the gamepad: Left/Right or A/D, the d-pad and the left stick
/// (proportional past its dead zone) steer through <see cref="InputSystem.EventSteer"/> every
/// frame they are held; Shift (or the pad's right shoulder) doubles the speed. Start pauses a
/// playing song, resumes from the pause popup and, at the swipe prompt, resumes as a first
/// movement does. Unplugging the pad mid-song pauses it, as losing focus does.
/// <para>
/// Input held when the catcher starts listening (a key kept down across a pause) is ignored
/// until it is let go, so only a fresh press resumes a paused song.
/// </para>
/// </summary>
public class KeyboardInput : MonoBehaviour
{
    public const float DeadZone = 0.25f;

    private InputSystem? input;
    private bool listening;
    private bool leftLatched, rightLatched, stickLatched;

    protected override void Awake() => input = GetComponent<InputSystem>();

    protected override void Update()
    {
        if (input == null) return;
        var gm = GameManager.Instance;
        if (Input.gamepadDisconnectedThisFrame && gm.IsPlaying) gm.GamePause().Forget();
        if (Input.GetGamepadButtonDown(GamepadButton.Start)) OnStart(gm);

        bool now = input.EventSteer != null;
        if (now && !listening)
        {
            leftLatched = HeldLeft();
            rightLatched = HeldRight();
            stickLatched = MathF.Abs(Input.gamepadLeftStick.x) > DeadZone;
        }
        listening = now;
        if (!now) return;
        float axis = Axis();
        if (axis != 0) input.EventSteer?.Invoke(axis);
    }

    private void OnStart(GameManager gm)
    {
        if (gm.IsPlaying) { gm.GamePause().Forget(); return; }
        // Looked up, not created: outside a song Start has nothing to do.
        if (Shown<UIPausePopupPresenter>() is UIPausePopupPresenter pause) { pause.GameResume(); return; }
        if (Shown<SwipeToPlayPopupPresenter>() != null) input!.EventSteer?.Invoke(0f);
    }

    private static IPrenseter? Shown<T>() where T : IPrenseter
    {
        return ViewService.CachedPresenter.TryGetValue(typeof(T), out var p) && p.IsShow ? p : null;
    }

    private static bool HeldLeft() => Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A) || Input.GetGamepadButton(GamepadButton.DPadLeft);
    private static bool HeldRight() => Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D) || Input.GetGamepadButton(GamepadButton.DPadRight);

    /// <summary>The wanted speed as a share of full speed, ±1, or ±2 with the dash.</summary>
    private float Axis()
    {
        bool left = HeldLeft(), right = HeldRight();
        if (!left) leftLatched = false;
        if (!right) rightLatched = false;
        float stick = Input.gamepadLeftStick.x;
        if (MathF.Abs(stick) <= DeadZone) { stickLatched = false; stick = 0; }
        else stick = MathF.Sign(stick) * (MathF.Abs(stick) - DeadZone) / (1f - DeadZone);
        float digital = (right && !rightLatched ? 1f : 0f) - (left && !leftLatched ? 1f : 0f);
        float axis = Math.Clamp(digital + (stickLatched ? 0f : stick), -1f, 1f);
        bool dash = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) || Input.GetGamepadButton(GamepadButton.RightShoulder);
        return dash ? axis * 2f : axis;
    }
}
