using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>Shows one pooled judgement text per catch or star miss.</summary>
public class TextManager : MonoSingleton<TextManager>
{
    public const string TextJudgeKey = "TextJudge";
    public Transform textParent = null!;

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
        go.transform.position = position;
        judge.Slide(-4f, 1f);
        return Task.CompletedTask;
    }
}
