using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Scene 0: fades the splash image in and out, then loads the main scene.</summary>
public class SplashScene : MonoBehaviour
{
    public const float FadeSeconds = 0.5f;
    public const int HoldMilliseconds = 1000;
    public const int MainSceneIndex = 1;

    public Image? imageSplash;
    /// <summary>Goes to the main scene at once (developer shortcuts).</summary>
    public bool skip;
    public StartupWarmup? warmup;

    protected override void Start()
    {
        Splash().Forget();
        if (!skip) StartServicesBehind().Forget();
    }

    /// <summary>The splash is on screen from the first frame; the services start behind it.</summary>
    private static async Task StartServicesBehind()
    {
        await Tasks.NextFrame();
        GameEntry.StartServices();
    }

    private async Task Splash()
    {
        if (skip)
        {
            SceneManager.LoadScene(MainSceneIndex);
            return;
        }
        if (imageSplash != null)
            await imageSplash.DOColor(new Color(1f, 1f, 1f, 1f), FadeSeconds).AsTask();
        warmup?.Begin();
        await Tasks.Delay(HoldMilliseconds, DelayType.GameTime, destroyCancellationToken);
        warmup?.End();
        if (imageSplash != null)
            await imageSplash.DOColor(new Color(1f, 1f, 1f, 0f), FadeSeconds).AsTask();
        SceneManager.LoadScene(MainSceneIndex);
    }
}
