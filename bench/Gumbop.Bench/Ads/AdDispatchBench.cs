using BenchmarkDotNet.Attributes;
using Gumbop.Platform.MediationSdk;
using Tavrin.Marketings.TavrinAds.Utils;

namespace Gumbop.Bench.Ads;

/// <summary>
/// Cost of moving an SDK notification to the frame loop: one enqueue from a producer and one
/// dequeue-and-invoke by the consumer, as the hub and the dispatcher do per raise.
/// </summary>
[MemoryDiagnoser]
public class AdDispatchBench
{
    private readonly ActionQueue queue = new();
    private readonly Action<bool> handler = _ => { };
    private readonly Action plain = () => { };
    private readonly SdkEvent<string, AdInfo> sdkEvent = new("bench");
    private readonly AdInfo info = new("unit", AdFormats.Interstitial, "bench", "p", "c", 0.01, "estimated");

    [Params(1, 1000)]
    public int Batch;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 3; i++) sdkEvent.Add((_, _) => { });
    }

    [Benchmark]
    public void EnqueueAndPollPlain()
    {
        for (int i = 0; i < Batch; i++) queue.Enqueue(plain, true);
        while (!queue.IsForegroundActionEmpty) queue.DequeueForegroundAction()?.Invoke();
    }

    [Benchmark]
    public void EnqueueAndPollWithBool()
    {
        for (int i = 0; i < Batch; i++) queue.Enqueue(handler, (i & 1) == 0, true);
        while (!queue.IsForegroundActionEmpty) queue.DequeueForegroundAction()?.Invoke();
    }

    [Benchmark]
    public void SdkRaiseToThreeHandlers()
    {
        for (int i = 0; i < Batch; i++) sdkEvent.Raise("unit", info);
    }
}
