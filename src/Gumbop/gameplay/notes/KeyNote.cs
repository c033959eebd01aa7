using Gumbop.Engine;
namespace Gumbop;

/// <summary>
/// A pooled note body. Falls straight down toward the end point carrying its look; judged by
/// sideways distance when the catcher touches it; blinks and drops when it reaches the miss line.
/// </summary>
public class KeyNote : MonoBehaviour
{
    [SerializeField] protected Transform tranformKeyNote = null!;
    public string key = KeyNoteManager.KeyNoteKey;
    public Animator? animator;
    public Collider2D colliderKeyNote = null!;
    public string ColorType { get; set; } = "";

    public bool isCollision;
    protected bool isMoving;
    protected Transform? targetPoint;
    protected float velocity = NoteRules.FallSpeed;
    public SpriteRenderer[] allSpirteRenderers = Array.Empty<SpriteRenderer>();
    public string noteType = "";
    public GameObject? objBibo;

    public static int a;
    public int b;

    /// <summary>Bumped on every release, so a blink that outlives its note knows not to release it again.</summary>
    private int generation;

    public bool IsMoving => isMoving;
    /// <summary>True from the note's miss-line contact until it goes back to its pool.</summary>
    public bool IsMissed { get; private set; }

    /// <summary>Template authoring: the node the look hangs under.</summary>
    public void SetLookParent(Transform node) => tranformKeyNote = node;

    /// <summary>
    /// How far the look is drawn above the body: the body (and its collider) falls on the mix
    /// clock, the look where the music being heard puts it. In world units; 0 once caught,
    /// missed or pooled.
    /// </summary>
    public float DrawLift => tranformKeyNote.localPosition.y * transform.lossyScale.y;

    public void SetDrawLift(float worldY)
    {
        float scale = transform.lossyScale.y;
        float y = worldY == 0f || scale == 0f ? 0f : worldY / scale;
        var p = tranformKeyNote.localPosition;
        if (p.y != y) tranformKeyNote.localPosition = new Vector3(p.x, y, p.z);
    }

    public virtual void Initialize(string noteType, Transform target, int length)
    {
        ColorType = noteType;
        this.noteType = noteType;
        objBibo = ObjectPoolManager.Instance.GetObject(noteType, null, 5, 5);
        if (objBibo != null)
        {
            objBibo.transform.SetParent(tranformKeyNote, false);
            objBibo.transform.localPosition = Vector3.zero;
            objBibo.transform.localScale = Vector3.one;
            animator = objBibo.GetComponent<Animator>();
            allSpirteRenderers = objBibo.GetComponent<LookPose>()?.Renderers ?? objBibo.GetComponentsInChildren<SpriteRenderer>(true);
        }
        else
        {
            Debug.LogError($"KeyNote: look {noteType} has no template (Prefab/{noteType})");
            animator = null;
            allSpirteRenderers = Array.Empty<SpriteRenderer>();
        }
        b = a;
        a++;
        isCollision = false;
        IsMissed = false;
        targetPoint = target;
        Move();
        animator?.SetBool("Lay", false);
    }

    public virtual void Move()
    {
        isMoving = true;
        colliderKeyNote.enabled = true;
        // The fall's first step happens at once, like a loop started without awaiting.
        Fall();
    }

    public virtual void StopMove()
    {
        isMoving = false;
        colliderKeyNote.enabled = false;
    }

    // The fall runs in the frame-update phase; a per-frame hook instead of a task per note keeps
    // the fall allocation-free.
    protected override void Update() => Fall();

    private int lastFallFrame = -1;

    /// <summary>Takes this frame's fall step now if the note has not taken it yet.</summary>
    public void FallThisFrame() => Fall();

    private void Fall()
    {
        // Move and Update can both call this in one frame; the frame check allows a single step.
        // At 9.5 units per second and 60 frames, a step is about 0.16 units, so the last one may
        // end slightly below the target.
        if (!isMoving || targetPoint == null || lastFallFrame == Time.frameCount) return;
        lastFallFrame = Time.frameCount;
        var p = transform.position;
        if (p.y > targetPoint.position.y)
            transform.position = new Vector3(p.x, p.y - velocity * Time.deltaTime, p.z);
    }

    protected virtual void Lay(bool value) => animator?.SetBool("Lay", value);

    public virtual void BackMove() => BackMove(1f);

    /// <summary>The rewind's rise by what the note falls in <paramref name="seconds"/>, glided over 1 s.</summary>
    public virtual void BackMove(float seconds)
    {
        Debug.Log($"KeyNote {b}: back move (sibling {transform.GetSiblingIndex()})");
        colliderKeyNote.enabled = false;
        transform.DOMove(transform.position + new Vector3(0, velocity * seconds, 0), 1f);
    }

    public virtual void CreateEffect(Vector3 position)
    {
        var fx = ObjectPoolManager.Instance.GetObject(KeyNoteManager.FxGetHamsterKey, null, 5, 1);
        if (fx != null) fx.transform.position = transform.position;
        int level = CheckKeyNoteJudge(position);
        TextManager.Instance.ShowJudge(level, position).Forget();
        GameManager.Instance.AddScore(level);
    }

    /// <summary>
    /// The sign is dropped by the judge: a catcher at x 1.0 and a note at 0.7 are 0.3 apart, which
    /// gives level 1.
    /// </summary>
    public int CheckKeyNoteJudge(Vector3 position) => NoteRules.Judge(position.x - transform.position.x);

    public bool Collision()
    {
        if (isCollision) return false;
        KeyNoteManager.Instance.ReturnKeyNote(this);
        isCollision = true;
        colliderKeyNote.enabled = false;
        SetDrawLift(0f);
        StopMove();
        Lay(true);
        return true;
    }

    public void Flip(bool value) => tranformKeyNote.localScale = value ? new Vector3(-1, 1, 1) : Vector3.one;

    public async Task Blink()
    {
        IsMissed = true;
        SetDrawLift(0f);
        int gen = generation;
        var sound = SoundManager.Instance;
        sound.PlaySFX("ingame_lose_alert", 0).Forget();
        for (int i = 0; i < 3; i++)
        {
            foreach (var r in allSpirteRenderers) r.DOFade(0.6f, 0.3f);
            await Tasks.Delay(210, DelayType.UnscaledTime);
            foreach (var r in allSpirteRenderers) r.DOFade(1.0f, 0.3f);
            await Tasks.Delay(210, DelayType.UnscaledTime);
        }
        if (gen != generation) return;  // released meanwhile (the song ended during the blink)
        sound.PlaySFX("ingame_lose_drop", 0).Forget();
        var p = transform.position;
        await transform.DOMove(new Vector3(p.x, -20f, p.z), 0.3f);
        if (gen != generation) return;
        KeyNoteManager.Instance.ReturnKeyNote(this);
        Release();
    }

    public void Release()
    {
        generation++;
        IsMissed = false;
        SetDrawLift(0f);
        Lay(false);
        StopMove();
        transform.DOKill();
        foreach (var r in allSpirteRenderers)
        {
            r.DOKill();
            var c = r.color;
            r.color = new Color(c.r, c.g, c.b, 1f);
        }
        var pools = ObjectPoolManager.Instance;
        if (objBibo != null) pools.ReleaseObject(noteType, objBibo);
        objBibo = null;
        pools.ReleaseObject(key, gameObject);
    }
}
