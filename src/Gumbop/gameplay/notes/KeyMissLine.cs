using Gumbop.Engine;
namespace Gumbop;

/// <summary>The trigger across the lanes below the catcher: a note reaching it is missed.</summary>
public class KeyMissLine : MonoBehaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var n = other.GetComponent<KeyNote>();
        // A missed note that touches again (its collider switched back on by a resume) is not missed twice.
        if (n == null || n.IsMissed) return;
        n.Blink().Forget();
        if (n is StarKeyNote)
        {
            TextManager.Instance.ShowJudge(-1, transform.position).Forget();
            return;
        }
        ViewService.GetOrCreate<UIFailPresenter>().SetBiboIndex(n.ColorType);
        GameManager.Instance.GameFail().Forget();
    }
}
