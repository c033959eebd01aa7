using Gumbop.Engine;

namespace Ads.Tests;

/// <summary>A headless engine over a data folder; the test thread is its frame loop.</summary>
internal sealed class EngineRig : IDisposable
{
    public HeadlessHost Host { get; }

    public EngineRig(string dataDir)
    {
        Host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir });
        // Objects made by the test before the first frame belong to this loop's thread.
        SynchronizationContext.SetSynchronizationContext(Host.Loop.SyncContext);
    }

    public void Frame() => Host.Step();

    public void SetPaused(bool paused)
    {
        if (paused) Host.Pause();
        else Host.Resume();
        Host.Step();
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(null);
        Host.Dispose();
    }
}
