using System.Diagnostics;
using Gumbop;
using Gumbop.Engine;
using Gumbop.Engine.UI;
using Gumbop.Platform.GameServices;

namespace Meta.Tests;

/// <summary>The way into the game: the splash, then the loading screen with its start-up jobs.</summary>
public class StartupTests
{
    [Fact]
    public void TheSplashFadesInHoldsFadesOutAndThenLoadsTheGameScene()
    {
        using var h = new MetaHost(GameEntry.Register, startScene: GameEntry.SplashSceneIndex);
        h.Invoke(() => Resources.ContentRoot = Path.Combine(MetaHost.RepoRoot, "content"));
        var samples = new List<(double t, float alpha, int scene)>();
        double t0 = h.Get(() => Time.timeAsDouble);
        for (var i = 0; i < h.Host.FramesFor(2.5); i++)
        {
            h.Host.Step();
            samples.Add(h.Get(() =>
            {
                var splash = Gumbop.Engine.Object.FindObjectOfType<SplashScene>();
                return (Time.timeAsDouble - t0, splash?.imageSplash?.color.a ?? -1f, SceneManager.GetActiveScene().buildIndex);
            }));
        }
        const double frame = 1.0 / 60, slack = 3 * frame;
        float At(double t) => samples.Last(s => s.t <= t + 1e-9).alpha;
        // Fading in: rises without a step back, opaque by the end of the fade.
        var fadeIn = samples.Where(s => s.t <= SplashScene.FadeSeconds + slack && s.scene == GameEntry.SplashSceneIndex).ToList();
        Assert.All(fadeIn.Zip(fadeIn.Skip(1)), p => Assert.True(p.Second.alpha >= p.First.alpha, $"alpha fell at {p.Second.t:0.000} s"));
        Assert.InRange(At(0.25), 0.2f, 0.8f);
        Assert.Equal(1f, At(SplashScene.FadeSeconds + slack), 3);
        // Held opaque for the second, then faded out.
        foreach (var t in new[] { 0.6, 1.0, 1.4 }) Assert.Equal(1f, At(t), 3);
        Assert.InRange(At(1.5 + 0.25), 0.2f, 0.8f);
        var fadeOut = samples.Where(s => s.t >= 1.5 + slack && s.scene == GameEntry.SplashSceneIndex).ToList();
        Assert.All(fadeOut.Zip(fadeOut.Skip(1)), p => Assert.True(p.Second.alpha <= p.First.alpha, $"alpha rose at {p.Second.t:0.000} s"));
        // The game scene comes only once the picture is gone, right after the fade.
        var loaded = samples.First(s => s.scene == GameEntry.MainScene);
        Assert.InRange(loaded.t, 2.0 - slack, 2.0 + slack);
        Assert.True(samples.Last(s => s.scene == GameEntry.SplashSceneIndex).alpha <= 0.05f, "the splash left while still visible");
    }

    [Fact]
    public void AFailingOnlineServicesJobIsLoggedAndTheHomeScreenStillComes()
    {
        GameServicesCore.Reset();
        // Already started for another environment: the game's own start-up request fails.
        _ = GameServicesCore.InitializeAsync(new InitializationOptions().SetEnvironmentName("staging"));
        try
        {
            using var g = new MetaGame();
            Assert.Contains(g.Log.Lines, l => l.Contains("Start-up: the online services failed, going on without it"));
            Assert.True(g.Get(() => g.HomeView.gameObject.activeInHierarchy));
        }
        finally { GameServicesCore.Reset(); }
    }

    [SkippableFact]
    public void ASlowJobKeepsTheLoadingScreenUpWithoutStallingFramesAndHomeFollowsItsEnd()
    {
        Skip.If(OperatingSystem.IsWindows(), "needs a named pipe");
        var dir = Path.Combine(Path.GetTempPath(), "gumbop-meta-tests", Guid.NewGuid().ToString("N"));
        var analytics = Path.Combine(dir, "Analytics");
        Directory.CreateDirectory(analytics);
        // The analytics check writes a probe file there; as a pipe nobody reads, the write waits.
        var probe = Path.Combine(analytics, ".probe");
        using (var mk = Process.Start("mkfifo", probe)) mk.WaitForExit();
        Assert.True(File.Exists(probe), "mkfifo failed");
        try
        {
            using var g = new MetaGame(dataDir: dir, toHome: false);
            var slowest = TimeSpan.Zero;
            for (var i = 0; i < g.Host.FramesFor(4); i++)
            {
                var f = Stopwatch.StartNew();
                g.Frame();
                if (f.Elapsed > slowest) slowest = f.Elapsed;
            }
            // The bar has long filled, but the job is not done: still loading, home not shown.
            var loading = g.Get(() => g.Presenter<UILoadingPresenter>());
            Assert.True(g.Get(() => loading.IsShow && loading.loadingView.loadingGauge!.value > 0.9f), "the loading screen stays while a job runs");
            Assert.False(g.Get(() => SessionScreens.IsHomeShown()));
            Assert.True(slowest < TimeSpan.FromSeconds(0.5), $"a frame took {slowest.TotalMilliseconds:0} ms while the job waited");

            // The job ends: home follows within a few frames.
            Assert.True(Release(probe), "the job never opened its file");
            var clock = Stopwatch.StartNew();
            while (!g.Get(() => SessionScreens.IsHomeShown()) && clock.Elapsed < TimeSpan.FromSeconds(20)) { g.Frame(); Thread.Sleep(1); }
            Assert.True(g.Get(() => SessionScreens.IsHomeShown()), "home never came after the job ended");
            Assert.False(g.Get(() => loading.IsShow));
        }
        finally
        {
            // A writer still waiting on the pipe would wait for ever.
            if (File.Exists(probe)) Release(probe);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Reads the pipe once a writer has opened it, so the writer goes on; false when none came.</summary>
    private static bool Release(string pipe) => Task.Run(() =>
    {
        using var reader = new FileStream(pipe, FileMode.Open, FileAccess.Read);
        reader.ReadByte();
    }).Wait(TimeSpan.FromSeconds(10));
}
