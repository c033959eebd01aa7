/*
 * Supplies the gameplay's objects by building them in code. GameEntry's hook calls
 * GameplayTemplates.Register, which gives Resources one builder per resource path; the private
 * Build methods then create a root object, add children and components, and wire the references
 * between them. Two small behaviours animate the results: LookPose swaps a note character's pose
 * when its animator's flag changes, and EffectBurst scales and fades an effect after it is
 * enabled. Paths and keys must match the strings the managers ask for, so they are taken from the
 * managers' constants where those exist.
 */
using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public static partial class GameEntry
{
    /// <summary>
    /// Body of a partial method. If it were removed, C# would drop the calls to it without an error
    /// and no gameplay template would be registered.
    /// </summary>
    static partial void RegisterGameplay() => GameplayTemplates.Register();
}

/// <summary>
/// The gameplay's object templates: managers, pooled notes, looks, effects and texts, and the
/// six in-game screens, built in code from the content's pictures and texts.
/// </summary>
public static class GameplayTemplates
{
    /// <summary>
    /// Looks are numbered from 1 to this count, and each gets a single, a long and a scoop
    /// template. GameplayArt has six colours and wraps round, so a seventh look would share the
    /// first one's colour.
    /// </summary>
    public const int LookCount = 6;
    public const int SfxPlayers = 6;

    public static readonly string[] NoteAssetExtensions = { ".mid", ".midi" };

    /// <summary>
    /// Registering builds nothing: every entry is a lambda or a method reference that runs when it
    /// is called. It has to happen before these paths are first asked for.
    /// </summary>
    public static void Register()
    {
        // Songs' note assets are their MIDI files.
        Resources.RegisterLoader<NoteAsset>(path =>
            Resources.FindFile(path, NoteAssetExtensions) is { } file ? NoteAsset.FromFile(file, path) : null);
        Resources.RegisterTemplate("Manager/GameManager", () => new GameObject("GameManager", typeof(GameManager)));
        Resources.RegisterTemplate("Manager/KeyNoteManager", BuildKeyNoteManager);
        Resources.RegisterTemplate("Manager/ObjectPoolManager", () => new GameObject("ObjectPoolManager", typeof(ObjectPoolManager)));
        Resources.RegisterTemplate("Manager/TextManager", BuildTextManager);
        Resources.RegisterTemplate("Manager/SoundManager", BuildSoundManager);
        Resources.RegisterTemplate("Manager/InputSystem", () => new GameObject("InputSystem", typeof(InputSystem)));

        Resources.RegisterTemplate("Prefab/" + KeyNoteManager.KeyNoteKey, () => BuildNoteBody(KeyNoteManager.KeyNoteKey, star: false));
        Resources.RegisterTemplate("Prefab/" + KeyNoteManager.StarKeyNoteKey, () => BuildNoteBody(KeyNoteManager.StarKeyNoteKey, star: true));
        // Look number 0 is a filler here, since a star look takes its fixed gold tint and never
        // reads the number.
        Resources.RegisterTemplate("Prefab/" + KeyNoteManager.StarBiboKey, () => BuildLook(KeyNoteManager.StarBiboKey, 0, star: true, longNote: false));
        for (int n = 1; n <= LookCount; n++)
        {
            // The lambdas below run after the loop has ended and a for loop has a single n, so
            // without this copy each of them would see 7.
            int look = n;
            Resources.RegisterTemplate($"Prefab/Bibo_{look}_Single", () => BuildLook($"Bibo_{look}_Single", look, star: false, longNote: false));
            Resources.RegisterTemplate($"Prefab/Bibo_{look}_Long", () => BuildLook($"Bibo_{look}_Long", look, star: false, longNote: true));
            Resources.RegisterTemplate($"Prefab/Scoop_{look}", () => BuildScoop(look));
        }
        // The colour is handed on as a fallback and colours the drawing GameplayArt makes when the
        // picture is missing. The last number goes into PoolingEffect.duration.
        Resources.RegisterTemplate("Prefab/" + KeyNoteManager.FxGetStarKey, () => BuildEffect(KeyNoteManager.FxGetStarKey, "FX_GetStar", new Color(1f, 0.9f, 0.3f, 1f), 0.6f));
        Resources.RegisterTemplate("Prefab/" + KeyNoteManager.FxGetHamsterKey, () => BuildEffect(KeyNoteManager.FxGetHamsterKey, "FX_GetHamster", new Color(1f, 1f, 1f, 0.9f), 0.4f));
        Resources.RegisterTemplate("Prefab/" + TextManager.TextJudgeKey, BuildTextJudge);

        Resources.RegisterTemplate("View/GameSceneView", GameplayScreens.BuildGameScene);
        Resources.RegisterTemplate("View/UIPausePopupView", GameplayScreens.BuildPause);
        Resources.RegisterTemplate("View/SwipeToPlayPopupView", GameplayScreens.BuildSwipe);
        Resources.RegisterTemplate("View/UICutSceneView", GameplayScreens.BuildCutScene);
        Resources.RegisterTemplate("View/UICompleteView", GameplayScreens.BuildComplete);
        Resources.RegisterTemplate("View/UIFailView", GameplayScreens.BuildFail);
    }

    /// <summary>
    /// Grows a node's child list to hold <paramref name="count"/> children now, at build time, so
    /// that parenting notes under it during a song allocates nothing.
    /// </summary>
    internal static void ReserveChildren(Transform node, int count)
    {
        // All placeholders are attached before the first is removed. Adding and removing them one
        // at a time would never take the list past one extra child. This relies on the list
        // keeping its capacity after removal.
        var temp = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            temp[i] = new GameObject("reserve");
            temp[i].transform.SetParent(node, false);
        }
        foreach (var t in temp)
        {
            // Detached first, so the node's list is already free of placeholders when they are
            // destroyed and nothing later finds a "reserve" child.
            t.transform.SetParent(null, false);
            Gumbop.Engine.Object.DestroyImmediate(t);
        }
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        // The parent is set before the position, so localPosition is an offset from the parent.
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static GameObject BuildKeyNoteManager()
    {
        var root = new GameObject("KeyNoteManager");
        var km = root.AddComponent<KeyNoteManager>();
        var lanes = GameplayLayout.LaneX;
        // One spawn point per entry in LaneX, under the same index, so adding a lane to the layout
        // adds its spawn point here.
        km.spawnPoint = new Transform[lanes.Length];
        for (int i = 0; i < lanes.Length; i++)
        {
            km.spawnPoint[i] = Child(root, "SpawnPoint" + i, new Vector3(lanes[i], GameplayLayout.SpawnY, 0)).transform;
            // Room for 32 notes under one lane before its child list has to grow.
            ReserveChildren(km.spawnPoint[i], 32);
        }
        km.endPoint = Child(root, "EndPoint", new Vector3(0, GameplayLayout.EndPointY, 0)).transform;
        km.audioSource = Child(root, "Music", Vector3.zero).AddComponent<AudioSource>();
        km.audioSource.playOnAwake = false;
        km.audioSource.loop = false;
        var miss = Child(root, "MissLine", new Vector3(0, GameplayLayout.MissLineY, 0));
        var box = miss.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // A wide, thin trigger: centred on the miss line, it reaches 8 units to each side and 0.15
        // above and below. A lane placed further out than that would pass beside it.
        box.size = new Vector2(16f, 0.3f);
        miss.AddComponent<KeyMissLine>();
        return root;
    }

    private static GameObject BuildTextManager()
    {
        var root = new GameObject("TextManager");
        // Judgement words float in the world at the catcher: a camera canvas draws them, and a
        // layer under it is kept at one world unit per unit so their positions and slides are
        // in world units.
        var canvasGo = new GameObject("JudgeCanvas", typeof(RectTransform));
        canvasGo.transform.SetParent(root.transform, false);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        // Above the note looks at 10 and the effects at 30, so judgement words are not hidden by
        // them.
        canvas.sortingOrder = 50;
        canvasGo.AddComponent<CanvasScaler>();
        var layer = new GameObject("JudgeLayer", typeof(RectTransform));
        layer.transform.SetParent(canvasGo.transform, false);
        var tm = root.AddComponent<TextManager>();
        // Texts go under the layer rather than the canvas itself, because the layer is what is
        // kept at world scale.
        tm.textParent = layer.transform;
        tm.judgeCanvas = canvas;
        return root;
    }

    private static GameObject BuildSoundManager()
    {
        var root = new GameObject("SoundManager");
        var sfx = new AudioSource[SfxPlayers];
        for (int i = 0; i < sfx.Length; i++)
        {
            sfx[i] = Child(root, "Sfx" + i, Vector3.zero).AddComponent<AudioSource>();
            sfx[i].playOnAwake = false;
        }
        var bgm = Child(root, "Bgm", Vector3.zero).AddComponent<AudioSource>();
        bgm.playOnAwake = false;
        // Background music repeats until it is stopped; the effect players above are left without
        // a loop setting.
        bgm.loop = true;
        var sm = root.AddComponent<SoundManager>();
        sm.audioSourceSFX = sfx;
        sm.audioSourceBGM = bgm;
        // DataController.PlayerSongKeySource gives no player song while settingData is null, so
        // progress for player songs depends on this assignment.
        sm.settingData = SettingData.Current;
        sm.ClipLetterBGM = Resources.Load<AudioClip>("Sound/bgm/bgm_letter");
        return root;
    }

    private static GameObject BuildNoteBody(string key, bool star)
    {
        var root = new GameObject(key);
        var body = Child(root, "Body", Vector3.zero);
        // Room for the one look that is attached under Body.
        ReserveChildren(body.transform, 1);
        var col = root.AddComponent<CircleCollider2D>();
        col.isTrigger = true;
        col.radius = GameplayLayout.NoteRadius;
        // Starts switched off, so a note that is built but not yet in play cannot set off
        // triggers. Whatever puts the note into play has to enable it.
        col.enabled = false;
        // The star flag changes the component type only; the collider, body and key are set up the
        // same way for both kinds.
        KeyNote note = star ? root.AddComponent<StarKeyNote>() : root.AddComponent<KeyNote>();
        note.key = key;
        note.colliderKeyNote = col;
        note.SetLookParent(body.transform);
        return root;
    }

    /// <summary>A note character: falling and caught poses switched by the animator's "Lay".</summary>
    private static GameObject BuildLook(string name, int number, bool star, bool longNote)
    {
        var root = new GameObject(name);
        var tint = star ? new Color(1f, 0.86f, 0.3f, 1f) : GameplayArt.LookColor(number);
        var fall = Child(root, "Fall", Vector3.zero).AddComponent<SpriteRenderer>();
        fall.sprite = GameplayArt.Get(name, tint);
        fall.sortingOrder = 10;
        var lay = Child(root, "Lay", Vector3.zero).AddComponent<SpriteRenderer>();
        lay.sprite = GameplayArt.Get(name + "_Lay", tint);
        lay.sortingOrder = 10;
        // Must agree with LookPose.shown, which starts false. LookPose acts on changes only, so a
        // caught pose left active here would stay visible over the falling one.
        lay.gameObject.SetActive(false);
        // Looks for long notes are drawn at 85 percent size.
        float scale = longNote ? 0.85f : 1.0f;
        root.transform.localScale = new Vector3(scale, scale, 1);
        var animator = root.AddComponent<Animator>();
        // Set once here so the animator's parameter table exists before the look's first fall.
        animator.SetBool("Lay", false);
        // Added after both children exist, because LookPose collects its renderers once and would
        // miss any that came later.
        var pose = root.AddComponent<LookPose>();
        pose.fall = fall.gameObject;
        pose.lay = lay.gameObject;
        pose.animator = animator;
        return root;
    }

    private static GameObject BuildScoop(int number)
    {
        var root = new GameObject("Scoop_" + number, typeof(RectTransform));
        var img = root.AddComponent<Image>();
        img.sprite = GameplayArt.Get($"Scoop_{number}", GameplayArt.LookColor(number));
        // The cast holds because the object was created with a RectTransform, which UI images need
        // for their size.
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new Vector2(150, 150);
        return root;
    }

    private static GameObject BuildEffect(string key, string sprite, Color tint, float duration)
    {
        var root = new GameObject(key);
        var sr = Child(root, "Burst", Vector3.zero).AddComponent<SpriteRenderer>();
        // The drawn replacement for an effect is a plain round shape without eyes or mouth.
        sr.sprite = GameplayArt.Get(sprite, tint, face: false);
        sr.sortingOrder = 30;
        var burst = root.AddComponent<EffectBurst>();
        burst.target = sr;
        var fx = root.AddComponent<PoolingEffect>();
        fx.key = key;
        fx.duration = duration;
        return root;
    }

    private static GameObject BuildTextJudge()
    {
        var root = new GameObject(TextManager.TextJudgeKey, typeof(RectTransform));
        var rt = (RectTransform)root.transform;
        // Canvas-sized text scaled into world units (the canvas is 20 world units tall).
        rt.sizeDelta = new Vector2(600f, 140f);
        // Turns canvas units into world units. With a view 20 units tall the factor is 20 / 1920,
        // about 0.0104, so the 600 by 140 box becomes about 6.25 by 1.46 world units.
        rt.localScale = Vector3.one * (2 * GameplayLayout.CameraHalfHeight / 1920f);
        var text = root.AddComponent<TextMeshProUGUI>();
        text.fontSize = 84;
        text.fontStyle = FontStyles.Bold;
        text.alignment = TextAlignmentOptions.Center;
        text.enableWordWrapping = false;
        // Keeps the floating words from catching touches meant for what lies under them.
        text.raycastTarget = false;
        var judge = root.AddComponent<TextJudge>();
        judge.textJudge = text;
        judge.judegColors = new[]
        {
            new Color(0.55f, 0.85f, 1f, 1f),   // level 0
            new Color(0.55f, 1f, 0.6f, 1f),    // level 1
            new Color(1f, 0.6f, 0.85f, 1f),    // level 2, the closest catch
            new Color(1f, 0.86f, 0.25f, 1f),   // star
        };
        return root;
    }
}

/// <summary>Shows a look's caught pose while its animator's "Lay" is on.</summary>
public class LookPose : MonoBehaviour
{
    /// <summary>
    /// Hash of the same name that BuildLook passes to SetBool. Renaming the parameter in one place
    /// only would leave the pose stuck.
    /// </summary>
    private static readonly int LayId = Animator.StringToHash("Lay");
    public GameObject fall = null!;
    public GameObject lay = null!;
    public Animator animator = null!;
    /// <summary>
    /// The pose last applied, so that LateUpdate switches objects on a change and not every frame.
    /// </summary>
    private bool shown;
    /// <summary>
    /// Filled by Awake or by the first read of Renderers, whichever comes first, and not refreshed
    /// afterwards.
    /// </summary>
    private SpriteRenderer[]? renderers;

    /// <summary>Every sprite renderer of the look, inactive ones included (collected once).</summary>
    public SpriteRenderer[] Renderers => renderers ??= GetComponentsInChildren<SpriteRenderer>(true);

    // Collected when the pool fills, not on the look's first fall.
    protected override void Awake() => renderers ??= GetComponentsInChildren<SpriteRenderer>(true);

    protected override void LateUpdate()
    {
        bool on = animator.GetBool(LayId);
        if (on == shown) return;
        shown = on;
        // Exactly one of the two poses is active after a switch.
        fall.SetActive(!on);
        lay.SetActive(on);
    }
}

/// <summary>A short pop of an effect: grows and fades while it is out.</summary>
public class EffectBurst : MonoBehaviour
{
    public SpriteRenderer target = null!;
    /// <summary>
    /// Seconds until the burst is full size and fully faded. Update divides by it, so it must stay
    /// above zero. The default of 0.35 ends before both registered durations, 0.6 and 0.4.
    /// </summary>
    public float growTime = 0.35f;
    private float t;

    /// <summary>
    /// A pooled effect is enabled again and again, so the clock restarts here; otherwise a second
    /// use would begin already faded out.
    /// </summary>
    protected override void OnEnable() => t = 0f;

    protected override void Update()
    {
        t += Time.deltaTime;
        // Progress from 0 to 1, held at 1 once growTime has passed. At t = 0.175 with the default
        // time, k is 0.5, the scale is 1.0 and the alpha is 0.5; at the end they are 1.4 and 0.
        float k = MathF.Min(1f, t / growTime);
        float s = 0.6f + 0.8f * k;
        target.transform.localScale = new Vector3(s, s, 1);
        var c = target.color;
        // Only the alpha is replaced, so a colour set on the renderer keeps its hue but loses its
        // own transparency.
        target.color = new Color(c.r, c.g, c.b, 1f - k);
    }
}
