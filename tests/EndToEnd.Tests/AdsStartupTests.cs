using Gumbop;
using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds;
using Tavrin.Marketings.TavrinAds.Utils;
using EngineObject = Gumbop.Engine.Object;

namespace EndToEnd.Tests;

/// <summary>
/// The game's own start-up of advertising on the headless host, in this process (the game's
/// registration happens once per process, as in the executable).
/// </summary>
public class AdsStartupTests
{
    [Fact]
    public void Start_up_installs_the_dispatcher_overlay_and_adapter_and_a_restart_brings_the_objects_back()
    {
        string dataDir = Directory.CreateTempSubdirectory("gumbop-e2e-ads-startup-").FullName;
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Register = GameEntry.Register });
        host.Step();
        var first = Assert.Single(EngineObject.FindObjectsOfType<ActionManager>());
        Assert.IsType<HouseAdNetwork>(MediationSdkHost.Current);
        Assert.Single(EngineObject.FindObjectsOfType<HouseAdPresenter>());
        _ = AdManager.Instance; // started: no exception

        host.Restart();
        host.Step();
        var second = Assert.Single(EngineObject.FindObjectsOfType<ActionManager>());
        Assert.NotSame(first, second);
        Assert.Same(second, ActionManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<HouseAdPresenter>());

        // SDK callbacks still reach the frame loop after the restart.
        bool ran = false;
        var sdkThread = new Thread(() => ActionManager.Instance.Enqueue(() => ran = true));
        sdkThread.Start();
        sdkThread.Join();
        host.Step(2);
        Assert.True(ran);
    }
}
