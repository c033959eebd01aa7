using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>Shows one pooled judgement text per catch or star miss.</summary>
public class TextManager : MonoSingleton<TextManager>
{
    public const string TextJudgeKey = "TextJudge";
    public Transform textParent = null!;
    /// <summary>The canvas that draws the texts; its layer <see cref="textParent"/> is kept in world units.</summary>
    public Canvas? judgeCanvas;

    protected override void LateUpdate()
    {
        if (judgeCanvas == null) return;
        float s = judgeCanvas.transform.localScale.x;
        if (s <= 0f) return;
        var want = new Vector3(1f / s, 1f / s, 1f / s);
        if (textParent.localScale != want) textParent.localScale = want;
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        TextJudge.ResetWords();
        ObjectPoolManager.Instance.CreateObject(TextJudgeKey, textParent, 5, 1);
    }

    /// <summary>
    /// Shows the word of <paramref name="level"/> at <paramref name="position"/>; it slides to
    /// local height −4 over 1 s (out-circular) and goes back to its pool. The slide runs on the
    /// text itself, so a catch costs no allocation; callers never await it.
    /// </summary>
    public Task ShowJudge(int level, Vector3 position)
    {
        var go = ObjectPoolManager.Instance.GetObject(TextJudgeKey, textParent, 5, 1);
        if (go == null) return Task.CompletedTask;
        var judge = go.GetComponent<TextJudge>();
        if (judge == null)
        {
            Debug.LogError($"TextManager: Prefab/{TextJudgeKey} has no TextJudge");
            ObjectPoolManager.Instance.ReleaseObject(TextJudgeKey, go);
            return Task.CompletedTask;
        }
        judge.SetJudge(level);
        // Keep the word on screen when the catch is at an outer lane.
        float edge = GameplayLayout.CameraHalfHeight * 9f / 16f - 1.6f;
        go.transform.position = new Vector3(Math.Clamp(position.x, -edge, edge), position.y, position.z);
        judge.Slide(-4f, 1f);
        return Task.CompletedTask;
    }
}
