using Gumbop;
using Gumbop.Engine;

namespace Meta.Tests;

public class SplashTests
{
    // Frame times of a launch, in seconds: steady 60 fps; the long first frames of a real start
    // (uploads, first-use compiling; the window host clamps a frame at 0.1 s); a steady 30 fps display.
    public static TheoryData<string, double[]> Launches => new()
    {
        { "steady 60 fps", new[] { 1 / 60.0 } },
        { "long second and third frames", new[] { 1 / 60.0, 0.1, 0.1, 0.055, 1 / 60.0 } },
        { "steady 30 fps", new[] { 1 / 30.0 } },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void TheLogoFadesInFromItsFirstFrameWithoutJumps(string launch, double[] frameTimes)
    {
        using var meta = new MetaHost(GameEntry.Register);
        meta.Invoke(() => Resources.ContentRoot = Path.Combine(MetaHost.RepoRoot, "content"));
        meta.Host.LoadScene(GameEntry.SplashSceneIndex);
        var splash = meta.Get(() => Gumbop.Engine.Object.FindObjectOfType<SplashScene>()!);
        var image = meta.Get(() => splash.imageSplash!);

        // Alpha shown by each frame until the logo is fully in.
        var shown = new List<float>();
        double faded = 0;
        for (int i = 0; i < 200 && (shown.Count == 0 || shown[^1] < 1f); i++)
        {
            double dt = frameTimes[Math.Min(i, frameTimes.Length - 1)];
            meta.Host.Loop.Frame(dt);
            shown.Add(meta.Get(() => image.color.a));
            if (i > 0) faded += Math.Min(dt, SplashScene.MaxFadeStep);
        }

        Assert.True(shown[0] == 0f, $"{launch}: the first frame shows alpha {shown[0]}");
        Assert.Equal(1f, shown[^1]);
        // The eased fade's steepest step is its first: 2 x (its share of the fade) at most.
        float steepest = 2f * SplashScene.MaxFadeStep / SplashScene.FadeSeconds + 0.001f;
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i] - shown[i - 1] <= steepest,
                $"{launch}: frame {i} jumps from {shown[i - 1]:0.000} to {shown[i]:0.000} ({string.Join(" ", shown.Take(8).Select(a => a.ToString("0.000")))})");
        // It still takes its half second of frame time.
        Assert.InRange(faded, SplashScene.FadeSeconds - 0.001, SplashScene.FadeSeconds + SplashScene.MaxFadeStep);
    }
}
