/*
 * Holds the handler lists through which ad units report to their subscribers, grouped by ad
 * format. Each notification has two faces over one list: a public SdkEvent field, on which Raise
 * is called, and a C# event whose add and remove edit that same list. Raise runs the handlers one
 * after another on the raising thread, so a slow handler delays the rest. The classes set no order
 * between notifications; that comes from whoever raises them.
 */
namespace Gumbop.Platform.MediationSdk;

/// <summary>Notifications of banner ad units.</summary>
public sealed class BannerCallbacks
{
    /// <summary>
    /// The string only names the list in the log line written when a handler throws; it plays no
    /// part in subscribing or raising.
    /// </summary>
    public readonly SdkEvent<string, AdInfo> Loaded = new("Banner.OnAdLoadedEvent");
    public readonly SdkEvent<string, ErrorInfo> LoadFailed = new("Banner.OnAdLoadFailedEvent");
    public readonly SdkEvent<string, AdInfo> Clicked = new("Banner.OnAdClickedEvent");
    public readonly SdkEvent<string, AdInfo> RevenuePaid = new("Banner.OnAdRevenuePaidEvent");

    /// <summary>
    /// A handler added twice runs twice per raise, and one removal drops only its latest entry;
    /// null is ignored both ways.
    /// </summary>
    public event Action<string, AdInfo> OnAdLoadedEvent { add => Loaded.Add(value); remove => Loaded.Remove(value); }
    public event Action<string, ErrorInfo> OnAdLoadFailedEvent { add => LoadFailed.Add(value); remove => LoadFailed.Remove(value); }
    public event Action<string, AdInfo> OnAdClickedEvent { add => Clicked.Add(value); remove => Clicked.Remove(value); }
    public event Action<string, AdInfo> OnAdRevenuePaidEvent { add => RevenuePaid.Add(value); remove => RevenuePaid.Remove(value); }
}

/// <summary>Notifications of medium-rectangle ad units. The house network serves none, but revenue listeners may register.</summary>
public sealed class MRecCallbacks
{
    public readonly SdkEvent<string, AdInfo> Loaded = new("MRec.OnAdLoadedEvent");
    public readonly SdkEvent<string, AdInfo> RevenuePaid = new("MRec.OnAdRevenuePaidEvent");

    public event Action<string, AdInfo> OnAdLoadedEvent { add => Loaded.Add(value); remove => Loaded.Remove(value); }
    public event Action<string, AdInfo> OnAdRevenuePaidEvent { add => RevenuePaid.Add(value); remove => RevenuePaid.Remove(value); }
}

/// <summary>Notifications of full-screen ad units (interstitials; rewarded ads add the reward).</summary>
public class FullscreenCallbacks
{
    public readonly SdkEvent<string, AdInfo> Loaded;
    public readonly SdkEvent<string, ErrorInfo> LoadFailed;
    public readonly SdkEvent<string, AdInfo> Displayed;
    public readonly SdkEvent<string, ErrorInfo, AdInfo> DisplayFailed;
    public readonly SdkEvent<string, AdInfo> Clicked;
    public readonly SdkEvent<string, AdInfo> Hidden;
    public readonly SdkEvent<string, AdInfo> RevenuePaid;

    /// <summary>
    /// The format is only a log prefix: "Rewarded" makes Hidden report a throwing handler as
    /// "Rewarded.OnAdHiddenEvent".
    /// </summary>
    public FullscreenCallbacks(string format)
    {
        Loaded = new(format + ".OnAdLoadedEvent");
        LoadFailed = new(format + ".OnAdLoadFailedEvent");
        Displayed = new(format + ".OnAdDisplayedEvent");
        DisplayFailed = new(format + ".OnAdDisplayFailedEvent");
        Clicked = new(format + ".OnAdClickedEvent");
        Hidden = new(format + ".OnAdHiddenEvent");
        RevenuePaid = new(format + ".OnAdRevenuePaidEvent");
    }

    public event Action<string, AdInfo> OnAdLoadedEvent { add => Loaded.Add(value); remove => Loaded.Remove(value); }
    public event Action<string, ErrorInfo> OnAdLoadFailedEvent { add => LoadFailed.Add(value); remove => LoadFailed.Remove(value); }
    public event Action<string, AdInfo> OnAdDisplayedEvent { add => Displayed.Add(value); remove => Displayed.Remove(value); }
    public event Action<string, ErrorInfo, AdInfo> OnAdDisplayFailedEvent { add => DisplayFailed.Add(value); remove => DisplayFailed.Remove(value); }
    public event Action<string, AdInfo> OnAdClickedEvent { add => Clicked.Add(value); remove => Clicked.Remove(value); }
    public event Action<string, AdInfo> OnAdHiddenEvent { add => Hidden.Add(value); remove => Hidden.Remove(value); }
    public event Action<string, AdInfo> OnAdRevenuePaidEvent { add => RevenuePaid.Add(value); remove => RevenuePaid.Remove(value); }
}

/// <summary>
/// Shares the full-screen lists, so code written for FullscreenCallbacks also accepts rewarded ads.
/// </summary>
public sealed class RewardedCallbacks : FullscreenCallbacks
{
    /// <summary>
    /// The reward has a list apart from Hidden, so closing the ad does not by itself tell a
    /// subscriber that a reward was earned.
    /// </summary>
    public readonly SdkEvent<string, Reward, AdInfo> ReceivedReward = new("Rewarded.OnAdReceivedRewardEvent");

    public RewardedCallbacks() : base("Rewarded") { }

    public event Action<string, Reward, AdInfo> OnAdReceivedRewardEvent { add => ReceivedReward.Add(value); remove => ReceivedReward.Remove(value); }
}
