/*
 * Runs the swipe prompt: Show subscribes to the input system's drag and steer events, the first of
 * either calls Hide, and Hide unsubscribes again.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>"Swipe to play": shown before a resume, gone on the first drag or key movement.</summary>
public class SwipeToPlayPopupPresenter : IPrenseter
{
    /// <summary>
    /// Kept in fields so that Hide removes the same delegates Show added; a new lambda given to -=
    /// would match nothing.
    /// </summary>
    private readonly Action<Vector3> dragHide;
    private readonly Action<float> steerHide;

    public SwipeToPlayPopupPresenter()
    {
        dragHide = DragHide;
        steerHide = _ => Hide();
    }

    public override void Initialize()
    {
        View = ViewManager.CreateUI<SwipeToPlayPopupView>();
    }

    public override void Show()
    {
        base.Show();
        InputSystem.Instance.EventDrag += dragHide;
        InputSystem.Instance.EventSteer += steerHide;
    }

    public override void Hide()
    {
        base.Hide();
        InputSystem.Instance.EventDrag -= dragHide;
        InputSystem.Instance.EventSteer -= steerHide;
    }

    public void DragHide(Vector3 position) => Hide();
}

public class SwipeToPlayPopupView : View
{
}
