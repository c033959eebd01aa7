/*
 * Gives each ad test a world of its own and the controls to drive it. The constructor clears the
 * static state of the ad manager, callbacks and event logger, installs its hooks and starts the
 * adapter; Dispose takes the hooks out again. Because that state is shared by the whole process,
 * only one rig may live at a time, which is why parallel tests are disabled. A test raises
 * notifications through Sdk, calls Drain to run what they queued, and passes delays from
 * TakeDelays to Run.
 */
using Gumbop.Engine;
using Gumbop.Platform.MediationSdk;
using Tavrin.Analytics.EventLogging.Client;
using Tavrin.Marketings.TavrinAds;
using Tavrin.Marketings.TavrinAds.TavrinAdsMax;
using Tavrin.Marketings.TavrinAds.Utils;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ads.Tests;

/// <summary>
/// A fresh engine world on the test thread (which is the frame loop), the ad library started with
/// a scripted SDK, delays recorded instead of waited for, and the engine log captured.
/// </summary>
internal sealed class AdRig : IDisposable
{
    public readonly ScriptedSdk Sdk = new();
    public readonly MaxMediationSettings Settings;
    public readonly MaxMediation Mediation;
    public readonly LogCapture Log;
    public readonly EventCapture Events = new();
    public int LockViews, UnlockViews;

    public sealed record Delay(int Ms, Action Then);

    /// <summary>
    /// Guarded by a lock on the list itself, taken by both the scheduler hook and TakeDelays.
    /// </summary>
    private readonly List<Delay> delays = [];
    private readonly EngineRig engine;
    private readonly string dataDir;
    /// <summary>
    /// Kept in fields so that Dispose unsubscribes the very delegates the constructor subscribed.
    /// </summary>
    private readonly Action onLock, onUnlock;

    public AdRig(bool initialize = true, bool startSdk = true, bool eventLogging = false, bool realDelays = false,
        bool createDispatcher = true)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "gumbop-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        engine = new EngineRig(dataDir);
        Log = Debug.Capture();
        AdManager.ResetForTests();
        AdCallbacks.ClearForTests();
        EventLoggerManager.Shutdown(TimeSpan.FromSeconds(1));
        // The hook only records the delay, so its action stays pending until a test hands it to
        // Run.
        if (!realDelays) ActionManager.DelayScheduler = (ms, then) => { lock (delays) delays.Add(new Delay(ms, then)); };
        // Read for its side effect: the getter creates the dispatcher, here on the test thread.
        if (createDispatcher) _ = ActionManager.Instance;

        onLock = () => LockViews++;
        onUnlock = () => UnlockViews++;
        AdCallbacks.LockViewForTests += onLock;
        AdCallbacks.UnlockViewForTests += onUnlock;

        if (eventLogging)
        {
            var setup = new EventLoggingSetup
            {
                StorageDirectory = Path.Combine(dataDir, "EventLogs"),
                Connectivity = new FixedInternetConnectivity(true),
                EnableConsole = false,
                DefaultLoggerOptions = Tavrin.Analytics.EventLogging.Shared.LoggerOptions.All,
            };
            setup.AdditionalLoggers.Add(Events);
            EventLoggerManager.Initialize(setup);
        }

        // The unit ids b, i and r are the ones RaiseLoad raises for banner, interstitial and
        // rewarded video.
        Settings = MaxMediationSettings.Create("sdk-key", "b", "i", "r");
        Mediation = new MaxMediation(Sdk, Settings);
        if (initialize)
        {
            AdManager.Initialize(Mediation);
            if (startSdk)
            {
                Sdk.StartUp();
                Drain();
            }
        }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame();
    }

    /// <summary>Steps frames until every queued foreground action has run.</summary>
    public void Drain()
    {
        // With no dispatcher the queue is null and the loop is skipped. The cap ends the loop if
        // actions keep queuing new ones, and one more frame runs in every case.
        var queue = ActionManager.Current?.Queue;
        for (int i = 0; i < 100_000 && queue is { IsForegroundActionEmpty: false }; i++) engine.Frame();
        engine.Frame();
    }

    public List<Delay> TakeDelays()
    {
        lock (delays)
        {
            // Copied before the clear, so the caller's list survives and each delay is handed out
            // once.
            var taken = delays.ToList();
            delays.Clear();
            return taken;
        }
    }

    /// <summary>Lets a recorded delay elapse: its action is queued and run.</summary>
    public void Run(Delay delay)
    {
        delay.Then();
        Drain();
    }

    /// <summary>The SDK's load result for "Banner", "Interstitial" or (anything else) the rewarded video; call on the SDK thread.</summary>
    public void RaiseLoad(string format, bool loaded)
    {
        switch (format, loaded)
        {
            case ("Banner", true): Sdk.Banner.Loaded.Raise("b", ScriptedSdk.Info); break;
            case ("Banner", false): Sdk.Banner.LoadFailed.Raise("b", ScriptedSdk.NoFill); break;
            case ("Interstitial", true): Sdk.Interstitial.Loaded.Raise("i", ScriptedSdk.Info); break;
            case ("Interstitial", false): Sdk.Interstitial.LoadFailed.Raise("i", ScriptedSdk.NoFill); break;
            case (_, true): Sdk.Rewarded.Loaded.Raise("r", ScriptedSdk.Info); break;
            default: Sdk.Rewarded.LoadFailed.Raise("r", ScriptedSdk.NoFill); break;
        }
    }

    public void SetPaused(bool paused) => engine.SetPaused(paused);

    public void Dispose()
    {
        AdCallbacks.LockViewForTests -= onLock;
        AdCallbacks.UnlockViewForTests -= onUnlock;
        ActionManager.DelayScheduler = ActionManager.DefaultDelayScheduler;
        EventLoggerManager.Shutdown(TimeSpan.FromSeconds(1));
        AdManager.ResetForTests();
        AdCallbacks.ClearForTests();
        Log.Dispose();
        engine.Dispose();
        // The engine is disposed before its data folder is deleted, and an IOException here does
        // not fail the test.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
