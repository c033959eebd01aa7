using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// The catcher. Moves by the finger's travel since touch-down, scaled by the touch sensitivity
/// and held inside [−width, width]; catches notes on contact and stacks up to twenty of them.
/// </summary>
public class PlayerCharacter : MonoBehaviour
{
    public const int MaxStack = 20;
    public const float StackStep = 0.7f;

    public float sensitivity = 1f;
    public Vector3 prevPosition;
    public float width = 2.5f;
    public Transform keyPoint = null!;
    public Transform handPoint = null!;
    public AnimationCurve? movingCurve;
    public bool allowVertical;

    public readonly List<KeyNote> keyNotes = new(MaxStack + 1);
    /// <summary>Told of every note caught, once its judgement and score are done.</summary>
    public event Action<KeyNote>? NoteCaught;
    public int NumCat { get; private set; }
    public Vector3 downPosition;

    private readonly Action<Vector3> onDown, onDrag, onUp, onRestart;

    public PlayerCharacter()
    {
        // Cached delegates: subscribing and unsubscribing every song must not allocate.
        onDown = OnClickDown;
        onDrag = OnClickDrag;
        onUp = OnClickUp;
        onRestart = OnRestart;
    }

    public void GameStart()
    {
        sensitivity = GameManager.Instance.TouchSensitivity;
        AddInputEvent();
    }

    public void AddInputEvent()
    {
        var input = InputSystem.Instance;
        input.EventDown += onDown;
        input.EventDrag += onDrag;
        input.EventUp += onUp;
    }

    public void RemoveInputEvent()
    {
        var input = InputSystem.Instance;
        input.EventDown -= onDown;
        input.EventDrag -= onDrag;
        input.EventUp -= onUp;
    }

    public void GamePause()
    {
        InputSystem.Instance.EventDrag -= onRestart;
        RemoveInputEvent();
    }

    public void GameExit() => GamePause();

    public void GameResume()
    {
        AddInputEvent();
        InputSystem.Instance.EventDrag += onRestart;
    }

    public void OnRestart(Vector3 position)
    {
        InputSystem.Instance.EventDrag -= onRestart;
        GameManager.Instance.GameResume();
    }

    public void OnClickDown(Vector3 p) => downPosition = p;

    public void OnClickDrag(Vector3 p)
    {
        float x = Math.Clamp(prevPosition.x + (p.x - downPosition.x) * sensitivity, -width, width);
        float y = allowVertical ? prevPosition.y + (p.y - downPosition.y) * sensitivity : prevPosition.y;
        y = Math.Clamp(y, -3f, -1f);
        transform.position = new Vector3(x, y, prevPosition.z);
    }

    public void OnClickUp(Vector3 p)
    {
        downPosition = Vector3.zero;
        prevPosition = transform.position;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var n = other.GetComponent<KeyNote>();
        if (n == null) return;
        // Only a first catch joins the stack: a note listed twice would later go back to its
        // pool twice.
        if (n.Collision())
        {
            keyNotes.Add(n);
            n.Flip(NumCat % 2 == 1);
            n.CreateEffect(transform.position);
            n.transform.SetParent(keyPoint, false);
            n.transform.localPosition = new Vector3(0, StackStep * NumCat, NumCat + 1);
            NumCat++;
            MoveHand(-StackStep * NumCat, 1f);
            if (n is StarKeyNote) SoundManager.Instance.PlaySFX("ingame_get_star", 0).Forget();
            NoteCaught?.Invoke(n);
        }
        if (keyNotes.Count > MaxStack)
        {
            var oldest = keyNotes[0];
            keyNotes.RemoveAt(0);
            oldest.Release();
        }
    }

    // The hand's sink runs here rather than as a tween: one per catch would allocate in play.
    private bool handMoving;
    private float handFrom, handTo, handTime, handDuration;

    private void MoveHand(float toY, float duration)
    {
        handFrom = handPoint.localPosition.y;
        handTo = toY;
        handTime = 0f;
        handDuration = duration;
        handMoving = true;
    }

    protected override void Update()
    {
        if (!handMoving) return;
        handTime += Time.deltaTime;
        float t = MathF.Min(1f, handTime / handDuration);
        float k = movingCurve != null ? movingCurve.Evaluate(t) : EaseFunctions.Evaluate(Ease.OutQuad, t, 1f);
        var p = handPoint.localPosition;
        handPoint.localPosition = new Vector3(p.x, handFrom + (handTo - handFrom) * k, p.z);
        if (t >= 1f) handMoving = false;
    }

    public void Clear()
    {
        foreach (var n in keyNotes) n.Release();
        keyNotes.Clear();
        transform.position = prevPosition;
        handMoving = false;
        handPoint.localPosition = Vector3.zero;
        NumCat = 0;
    }

    public Task GoingUp() => transform.DOMoveY(NumCat * StackStep - 4f, 1.7f).AsTask();

    public Task GoingDown() => transform.DOMoveY(prevPosition.y, 1.7f).AsTask();
}
