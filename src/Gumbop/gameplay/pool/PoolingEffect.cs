using Gumbop.Engine;
namespace Gumbop;

/// <summary>Returns an effect to its pool a fixed time after each activation.</summary>
public class PoolingEffect : MonoBehaviour
{
    public string key = "";
    public float duration = 1f;

    // A countdown in game time stands in for a cancellable delay: deactivation cancels it,
    // reactivation restarts it, and no task or token is allocated per effect.
    private float remaining = -1f;

    protected override void OnEnable() => remaining = (int)(duration * 1000) / 1000f;

    protected override void OnDisable() => remaining = -1f;

    protected override void Update()
    {
        if (remaining < 0f) return;
        remaining -= Time.deltaTime;
        if (remaining > 0f) return;
        remaining = -1f;
        ObjectPoolManager.Instance.ReleaseObject(key, gameObject);
    }
}
