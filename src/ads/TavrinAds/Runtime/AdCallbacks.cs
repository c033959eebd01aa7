using Tavrin.Marketings.TavrinAds.Utils;

namespace Tavrin.Marketings.TavrinAds;

// The click lists have no subscribe operation: nothing in the game listens to clicks, but the
// adapter still raises them, which queues an empty entry the dispatcher drops.
#pragma warning disable CS0649
/// <summary>
/// Event hub between the SDK's notifications (any thread) and their subscribers (frame loop).
/// A raise captures the handler list at that moment and queues it on <see cref="ActionManager"/>,
/// so each raise is delivered on its own later frame, in raise order.
/// </summary>
public static class AdCallbacks
{
    private static Action<bool>? _onInitialized;
    private static Action? _onLockView;
    private static Action? _onUnlockView;

    public static void OnInitialized(bool isSuccess) => RaiseQueued(_onInitialized, isSuccess);

    /// <summary>A full-screen ad takes the screen. Runs at once: the adapter calls it on the frame loop.</summary>
    public static void OnLockView() => _onLockView?.Invoke();

    public static void OnUnlockView() => _onUnlockView?.Invoke();

    public static class Banner
    {
        private static Action<bool>? _onLoaded;
        private static Action? _onClicked;

        public static event Action<bool> OnLoadedEvent
        {
            add => HandlerList.Add(ref _onLoaded, value);
            remove => HandlerList.Remove(ref _onLoaded, value);
        }

        public static void OnLoaded(bool isSuccess) => RaiseQueued(_onLoaded, isSuccess);

        public static void OnClicked() => RaiseQueued(_onClicked);

        internal static void ClearForTests() => _onLoaded = null;
    }

    public static class Interstitial
    {
        private static Action<bool>? _onLoaded;
        private static Action? _onClicked;
        private static Action<bool>? _onDisplayed;
        private static Action? _onDismissed;

        public static event Action<bool> OnLoadedEvent
        {
            add => HandlerList.Add(ref _onLoaded, value);
            remove => HandlerList.Remove(ref _onLoaded, value);
        }

        public static event Action<bool> OnDisplayedEvent
        {
            add => HandlerList.Add(ref _onDisplayed, value);
            remove => HandlerList.Remove(ref _onDisplayed, value);
        }

        public static event Action OnDismissedEvent
        {
            add => HandlerList.Add(ref _onDismissed, value);
            remove => HandlerList.Remove(ref _onDismissed, value);
        }

        public static void OnLoaded(bool isSuccess) => RaiseQueued(_onLoaded, isSuccess);

        public static void OnClicked() => RaiseQueued(_onClicked);

        public static void OnDisplayed(bool isSuccess) => RaiseQueued(_onDisplayed, isSuccess);

        public static void OnDismissed() => RaiseQueued(_onDismissed);

        internal static int DisplayedCount => HandlerList.Count(_onDisplayed);
        internal static int DismissedCount => HandlerList.Count(_onDismissed);

        internal static void ClearForTests()
        {
            _onLoaded = null;
            _onDisplayed = null;
            _onDismissed = null;
        }
    }

    public static class RewardVideo
    {
        private static Action<bool>? _onLoaded;
        private static Action? _onClicked;
        private static Action? _onReceivedReward;
        private static Action<bool>? _onDisplayed;
        private static Action? _onDismissed;

        public static event Action<bool> OnLoadedEvent
        {
            add => HandlerList.Add(ref _onLoaded, value);
            remove => HandlerList.Remove(ref _onLoaded, value);
        }

        public static event Action OnReceivedRewardEvent
        {
            add => HandlerList.Add(ref _onReceivedReward, value);
            remove => HandlerList.Remove(ref _onReceivedReward, value);
        }

        public static event Action<bool> OnDisplayedEvent
        {
            add => HandlerList.Add(ref _onDisplayed, value);
            remove => HandlerList.Remove(ref _onDisplayed, value);
        }

        public static event Action OnDismissedEvent
        {
            add => HandlerList.Add(ref _onDismissed, value);
            remove => HandlerList.Remove(ref _onDismissed, value);
        }

        public static void OnLoaded(bool isSuccess) => RaiseQueued(_onLoaded, isSuccess);

        public static void OnClicked() => RaiseQueued(_onClicked);

        public static void OnReceivedReward() => RaiseQueued(_onReceivedReward);

        public static void OnDisplayed(bool isSuccess) => RaiseQueued(_onDisplayed, isSuccess);

        public static void OnDismissed() => RaiseQueued(_onDismissed);

        internal static int DisplayedCount => HandlerList.Count(_onDisplayed);
        internal static int DismissedCount => HandlerList.Count(_onDismissed);
        internal static int ReceivedRewardCount => HandlerList.Count(_onReceivedReward);

        internal static void ClearForTests()
        {
            _onLoaded = null;
            _onReceivedReward = null;
            _onDisplayed = null;
            _onDismissed = null;
        }
    }

    internal static void ClearForTests()
    {
        _onInitialized = null;
        _onLockView = null;
        _onUnlockView = null;
        Banner.ClearForTests();
        Interstitial.ClearForTests();
        RewardVideo.ClearForTests();
    }

    /// <summary>Test and diagnostics seam for the lock/unlock view lists, which nothing in the game subscribes to.</summary>
    internal static event Action LockViewForTests
    {
        add => HandlerList.Add(ref _onLockView, value);
        remove => HandlerList.Remove(ref _onLockView, value);
    }

    internal static event Action UnlockViewForTests
    {
        add => HandlerList.Add(ref _onUnlockView, value);
        remove => HandlerList.Remove(ref _onUnlockView, value);
    }

    internal static event Action<bool> InitializedForTests
    {
        add => HandlerList.Add(ref _onInitialized, value);
        remove => HandlerList.Remove(ref _onInitialized, value);
    }

    private static void RaiseQueued(Action<bool>? snapshot, bool value) =>
        ActionManager.Instance.Enqueue(snapshot, value, true);

    private static void RaiseQueued(Action? snapshot) => ActionManager.Instance.Enqueue(snapshot, true);
}

#pragma warning restore CS0649

/// <summary>
/// Subscription for the hub's handler lists. A handler is never added twice. The swap is atomic
/// because the adapter's first loads subscribe from the SDK's thread while the game may subscribe
/// from the frame loop at the same moment; a plain read-modify-write would drop one of them.
/// </summary>
internal static class HandlerList
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler == null) return;
        while (true)
        {
            var current = list;
            if (current != null && Array.IndexOf(current.GetInvocationList(), handler) >= 0) return;
            var updated = (T)Delegate.Combine(current, handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, updated, current), current)) return;
        }
    }

    public static void Remove<T>(ref T? list, T? handler) where T : Delegate
    {
        if (handler == null) return;
        while (true)
        {
            var current = list;
            if (current == null) return;
            var updated = (T?)Delegate.Remove(current, handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, updated, current), current)) return;
        }
    }

    public static int Count(Delegate? list) => list?.GetInvocationList().Length ?? 0;
}
