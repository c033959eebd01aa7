using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>
/// The pointer relay: the input panel forwards the engine's pointer events here, and gameplay,
/// the home carousel and the story book listen to these four callbacks in world positions.
/// Keys and the gamepad steer the catcher through <see cref="EventSteer"/> (see <see cref="KeyboardInput"/>).
/// </summary>
public class InputSystem : MonoSingleton<InputSystem>
{
    public Action<Vector3>? EventClick;
    public Action<Vector3>? EventDown;
    public Action<Vector3>? EventUp;
    public Action<Vector3>? EventDrag;
    /// <summary>Each frame keys or the pad steer: the wanted speed as a share of full speed (±1, ±2 with the dash; 0 for a bare resume).</summary>
    public Action<float>? EventSteer;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        // While the catcher listens to the keys, arrows and the pad's buttons are the song's, not the menus'.
        FocusNavigator.IsSuspended = static () => instance != null && instance.EventSteer != null;
    }

    public void OnPointerDown(PointerEventData e) => EventDown?.Invoke(e.pointerCurrentRaycast.worldPosition);
    public void OnPointerUp(PointerEventData e) => EventUp?.Invoke(e.pointerCurrentRaycast.worldPosition);
    public void OnDrag(PointerEventData e) => EventDrag?.Invoke(e.pointerCurrentRaycast.worldPosition);
    public void OnPointerClick(PointerEventData e) => EventClick?.Invoke(e.pointerPressRaycast.worldPosition);
}
