using Gumbop.Engine;
using Gumbop.Engine.UI;
namespace Gumbop;

/// <summary>The cut scene before a song; hides itself once its animation has played through.</summary>
public class UICutScenePresenter : IPrenseter
{
    public UICutSceneView sceneView = null!;

    public override void Initialize()
    {
        sceneView = ViewManager.CreateUI<UICutSceneView>();
    }

    public override void Show()
    {
        base.Show();
        sceneView.Show();
        OffPopup().Forget();
    }

    public async Task OffPopup()
    {
        await sceneView.Off();
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        sceneView.Hide();
    }
}

public class UICutSceneView : View
{
    public Animator animator = null!;

    /// <summary>Completes when the current state of the animator has played through once.</summary>
    public Task Off() => Tasks.WaitUntil(() => animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);

    public void PlaySound(string sfxName) => SoundManager.Instance.PlaySFX(sfxName, 0).Forget();
}
