using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Tells the moment the pointer goes down on this element (a click only fires at the release).</summary>
public class PressRelay : MonoBehaviour, IPointerDownHandler
{
    public event Action? OnPressed;

    public void OnPointerDown(PointerEventData eventData) => OnPressed?.Invoke();
}
