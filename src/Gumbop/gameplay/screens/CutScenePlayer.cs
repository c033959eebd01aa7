using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>
/// The cut scene before a song: the catcher hops in, a burst pops behind it and the song's title
/// bounces up; one 2-second animator state drives it, with sound events on the hop and the pop.
/// </summary>
public class CutScenePlayer : MonoBehaviour
{
    public const string StateName = "CutScene";
    public const float Length = 2.0f;

    public Animator animator = null!;
    public RectTransform hero = null!;
    public RectTransform? burst;
    public TMP_Text title = null!;
    public UICutSceneView view = null!;

    public static RuntimeAnimatorController BuildController()
    {
        var c = new RuntimeAnimatorController("CutScene");
        var s = c.AddState(StateName, Length, loop: false);
        s.AddEvent(0.05f, nameof(UICutSceneView.PlaySound), "cutscene_whoosh");
        s.AddEvent(0.7f, nameof(UICutSceneView.PlaySound), "cutscene_pop");
        c.defaultState = StateName;
        return c;
    }

    protected override void OnEnable()
    {
        // Every showing plays the scene from its start.
        animator.Play(StateName, 0, 0f);
        title.text = SoundManager.Instance.CurrentSongTitle;
        Sample(0f);
    }

    protected override void LateUpdate() => Sample(Math.Clamp(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0f, 1f));

    private void Sample(float t)
    {
        float sec = t * Length;
        // Hop in from below (0–0.7 s), then a gentle bob.
        float enter = Math.Clamp(sec / 0.7f, 0f, 1f);
        float y = -900f + 700f * EaseFunctions.Evaluate(Ease.OutBack, enter, 1f) + (sec > 0.7f ? MathF.Sin((sec - 0.7f) * 6f) * 18f : 0f);
        hero.anchoredPosition = new Vector2(0, y);
        if (burst != null)
        {
            float b = Math.Clamp((sec - 0.6f) / 0.5f, 0f, 1f);
            float bs = 0.3f + 1.2f * EaseFunctions.Evaluate(Ease.OutCubic, b, 1f);
            burst.localScale = new Vector3(bs, bs, 1);
        }
        float r = Math.Clamp((sec - 0.8f) / 0.5f, 0f, 1f);
        float ts = EaseFunctions.Evaluate(Ease.OutBack, r, 1f);
        title.transform.localScale = new Vector3(ts, ts, 1);
        var c = title.color;
        title.color = new Color(c.r, c.g, c.b, sec > 1.7f ? 1f - (sec - 1.7f) / 0.3f : r);
    }
}
