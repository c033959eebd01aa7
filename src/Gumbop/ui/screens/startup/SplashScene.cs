using Gumbop.Engine;
using Gumbop.Engine.UI;

namespace Gumbop;

/// <summary>Scene 0: fades the splash image in and out, then loads the main scene.</summary>
public class SplashScene : MonoBehaviour
{
    public const float FadeSeconds = 0.5f;
    public const int HoldMilliseconds = 1000;
    public const int MainSceneIndex = 1;
    /// <summary>
    /// The most fade time one frame may take. The first frames of a launch are long (the first
    /// uploads, code compiled on first use); at their full length the fade would skip its start.
    /// </summary>
    public const float MaxFadeStep = 1f / 30f;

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
        await Fade(1f);
        warmup?.Begin();
        await Tasks.Delay(HoldMilliseconds, DelayType.GameTime, destroyCancellationToken);
        warmup?.End();
        await Fade(0f);
        SceneManager.LoadScene(MainSceneIndex);
    }

    /// <summary>
    /// Tweens the image's colour to white at <paramref name="alpha"/> over <see cref="FadeSeconds"/>
    /// of frame time, each frame counting at most <see cref="MaxFadeStep"/>; the frame it starts
    /// on shows the start colour.
    /// </summary>
    private async Task Fade(float alpha)
    {
        if (imageSplash == null) return;
        var tween = imageSplash.DOColor(new Color(1f, 1f, 1f, alpha), FadeSeconds);
        tween.Pause();
        var elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            tween.Goto(elapsed);
            await Tasks.NextFrame(destroyCancellationToken);
            elapsed += Math.Min(Time.deltaTime, MaxFadeStep);
        }
        tween.Complete();
    }
}
