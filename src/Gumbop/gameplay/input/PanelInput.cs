using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The input panel: passes every pointer event on its area to <see cref="InputSystem"/>.</summary>
public class PanelInput : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData e) => InputSystem.Instance.OnPointerDown(e);
    public void OnPointerUp(PointerEventData e) => InputSystem.Instance.OnPointerUp(e);
    public void OnDrag(PointerEventData e) => InputSystem.Instance.OnDrag(e);
    public void OnPointerClick(PointerEventData e) => InputSystem.Instance.OnPointerClick(e);
}
