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
    /// <summary>Seconds the keys take to cross the whole range [−width, width] at sensitivity 1, without the dash.</summary>
    public const float KeyCrossSeconds = 0.6f;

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
    private readonly Action<float> onSteer, onSteerRestart;

    public PlayerCharacter()
    {
        // Cached delegates: subscribing and unsubscribing every song must not allocate.
        onDown = OnClickDown;
        onDrag = OnClickDrag;
        onUp = OnClickUp;
        onRestart = OnRestart;
        onSteer = OnSteer;
        onSteerRestart = OnSteerRestart;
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
        input.EventSteer += onSteer;
    }

    public void RemoveInputEvent()
    {
        var input = InputSystem.Instance;
        input.EventDown -= onDown;
        input.EventDrag -= onDrag;
        input.EventUp -= onUp;
        input.EventSteer -= onSteer;
    }

    public void GamePause()
    {
        InputSystem.Instance.EventDrag -= onRestart;
        InputSystem.Instance.EventSteer -= onSteerRestart;
        RemoveInputEvent();
    }

    public void GameExit() => GamePause();

    public void GameResume()
    {
        AddInputEvent();
        InputSystem.Instance.EventDrag += onRestart;
        InputSystem.Instance.EventSteer += onSteerRestart;
    }

    public void OnRestart(Vector3 position)
    {
        var input = InputSystem.Instance;
        input.EventDrag -= onRestart;
        input.EventSteer -= onSteerRestart;
        GameManager.Instance.GameResume();
    }

    /// <summary>The first key or pad movement after a resume: resumes the song as the first drag does.</summary>
    public void OnSteerRestart(float axis) => OnRestart(transform.position);

    /// <summary>
    /// Key and pad steering: moves at a speed that crosses [−width, width] in <see cref="KeyCrossSeconds"/>
    /// times the sensitivity, with the drags' clamps. The drag's rest point moves along, so a drag
    /// and the keys can take turns (or add up) within a song.
    /// </summary>
    /// <summary>World units a second the keys move the catcher at full speed, without the dash.</summary>
    public float SteerSpeed(float sensitivity) => 2f * width / KeyCrossSeconds * sensitivity;

    public void OnSteer(float axis)
    {
        var p = transform.position;
        float x = Math.Clamp(p.x + axis * SteerSpeed(sensitivity) * Time.deltaTime, -width, width);
        float y = Math.Clamp(p.y, -3f, -1f);
        prevPosition = new Vector3(prevPosition.x + (x - p.x), prevPosition.y, prevPosition.z);
        transform.position = new Vector3(x, y, p.z);
    }

    public void OnClickDown(Vector3 p) => downPosition = p;

    public void OnClickDrag(Vector3 p)
    {
        // prevPosition stays fixed during a drag, so the total travel counts and events do not add
        // up. Rest x 1, press at 0, drag to 2, sensitivity 1: 3 is held at 2.5.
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
        // Starting from the current height lets a catch during an unfinished sink carry on without
        // a jump.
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
        // Returns to the last rest position, dropping any height gained by GoingUp.
        transform.position = prevPosition;
        handMoving = false;
        handPoint.localPosition = Vector3.zero;
        NumCat = 0;
    }

    /// <summary>
    /// The target grows with the catches: 10 give 10 × 0.7 − 4 = 3.
    /// </summary>
    public Task GoingUp() => transform.DOMoveY(NumCat * StackStep - 4f, 1.7f).AsTask();

    public Task GoingDown() => transform.DOMoveY(prevPosition.y, 1.7f).AsTask();
}
