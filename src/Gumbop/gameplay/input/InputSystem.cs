using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>
/// The pointer relay: the input panel forwards the engine's pointer events here, and gameplay,
/// the home carousel and the story book listen to these four callbacks in world positions.
/// </summary>
public class InputSystem : MonoSingleton<InputSystem>
{
    public Action<Vector3>? EventClick;
    public Action<Vector3>? EventDown;
    public Action<Vector3>? EventUp;
    public Action<Vector3>? EventDrag;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public void OnPointerDown(PointerEventData e) => EventDown?.Invoke(e.pointerCurrentRaycast.worldPosition);
    public void OnPointerUp(PointerEventData e) => EventUp?.Invoke(e.pointerCurrentRaycast.worldPosition);
    public void OnDrag(PointerEventData e) => EventDrag?.Invoke(e.pointerCurrentRaycast.worldPosition);
    public void OnPointerClick(PointerEventData e) => EventClick?.Invoke(e.pointerPressRaycast.worldPosition);
}
