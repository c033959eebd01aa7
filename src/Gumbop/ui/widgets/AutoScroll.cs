using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Drifts a long text upward, pausing while the player holds the pointer down.</summary>
public class AutoScroll : MonoBehaviour
{
    public Transform? contentTrasnform;
    public float speed = 100f;
    public bool stop;
    public float y;

    protected override void Update()
    {
        if (contentTrasnform == null) return;
        if (Input.GetMouseButtonDown(0)) stop = true;
        if (Input.GetMouseButtonUp(0)) stop = false;
        else if (stop) return;
        y = contentTrasnform.localPosition.y + speed * Time.deltaTime;
        contentTrasnform.localPosition = new Vector3(0f, y, 0f);
    }
}
