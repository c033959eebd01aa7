using Gumbop.Engine;
namespace Gumbop;

/// <summary>A star note: adds a star when caught, always scores 3, and a miss costs nothing.</summary>
public class StarKeyNote : KeyNote
{
    protected override void Lay(bool value)
    {
        base.Lay(value);
        if (!value) return;
        var gm = GameManager.Instance;
        gm.SetStar(gm.StarCount + 1);
    }

    public override void CreateEffect(Vector3 position)
    {
        var fx = ObjectPoolManager.Instance.GetObject(KeyNoteManager.FxGetStarKey, null, 5, 1);
        if (fx != null) fx.transform.position = position;
        TextManager.Instance.ShowJudge(3, position).Forget();
        var gm = GameManager.Instance;
        gm.Score += 3;
        gm.EventUpdateScore?.Invoke(gm.Score);
    }
}
