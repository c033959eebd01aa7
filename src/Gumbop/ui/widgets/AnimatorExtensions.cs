using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

public static class AnimatorExtensions
{
    /// <summary>Completes once the current state of layer 0 has reached its end; checks first without waiting.</summary>
    public static async Task WaitFinish(this Animator animator)
    {
        while (animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 1f)
            await Tasks.NextFrame();
    }
}
