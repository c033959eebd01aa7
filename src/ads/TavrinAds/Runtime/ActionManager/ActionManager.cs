using Gumbop.Engine;

namespace Tavrin.Marketings.TavrinAds.Utils;

/// <summary>
/// Runs queued actions on the frame loop, one per frame, in enqueue order; background actions run
/// on the pool while the app is in the foreground. Lives on its own scene object across scene loads.
/// </summary>
public class ActionManager : MonoBehaviour
{
    private static readonly object lockObject = new();
    private static ActionManager? instance;

    private readonly ActionQueue actionQueInstance = new();
    public bool isEnableLog = true;

    /// <summary>
    /// The dispatcher, created on first use. Creating it touches the scene, so the game creates it on
    /// the frame loop at start-up; later calls from any thread only read it.
    /// </summary>
    public static ActionManager Instance
    {
        get
        {
            lock (lockObject)
            {
                if (instance is null || instance.IsDestroyed)
                    instance = FindObjectOfType<ActionManager>(true);
                if (instance is null)
                {
                    var go = new GameObject("ActionManager");
                    // Awake of the new component registers it; set it here too in case the object starts inactive.
                    instance = go.AddComponent<ActionManager>();
                    DontDestroyOnLoad(go);
                }
                return instance;
            }
        }
    }

    /// <summary>The live instance, or null; never creates one.</summary>
    internal static ActionManager? Current => instance is { IsDestroyed: false } ? instance : null;

    public ActionQueue Queue => actionQueInstance;

    protected override void Awake()
    {
        if (instance is null || instance.IsDestroyed)
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
        }
    }

    protected override void Update() => PollForegroundAction();

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) actionQueInstance.PauseBackgroundAction();
        else actionQueInstance.ResumeBackgroundAction();
    }

    protected override void OnDestroy()
    {
        lock (lockObject)
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }
    }

    /// <summary>Runs at most one queued foreground action; an exception is logged and the frame goes on.</summary>
    public void PollForegroundAction()
    {
        if (actionQueInstance.IsForegroundActionEmpty) return;
        try
        {
            actionQueInstance.DequeueForegroundAction()?.Invoke();
        }
        catch (Exception e)
        {
            if (isEnableLog) TavrinAdDebug.Log("ActionManager throw Exception " + e, "ActionManager");
        }
    }

    public void Enqueue(Action? action, bool isForegroundAction = true) =>
        actionQueInstance.Enqueue(action, isForegroundAction);

    public void Enqueue<T1>(Action<T1>? action, T1 parameter, bool isForegroundAction = true) =>
        actionQueInstance.Enqueue(action, parameter, isForegroundAction);

    public void Enqueue<T1, T2>(Action<T1, T2>? action, T1 param1, T2 param2, bool isForegroundAction = true) =>
        actionQueInstance.Enqueue(action, param1, param2, isForegroundAction);

    public void Enqueue<T1, T2, T3>(Action<T1, T2, T3>? action, T1 param1, T2 param2, T3 param3,
        bool isForegroundAction = true) =>
        actionQueInstance.Enqueue(action, param1, param2, param3, isForegroundAction);

    public void Enqueue<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? action, T1 param1, T2 param2, T3 param3,
        T4 param4, bool isForegroundAction = true) =>
        actionQueInstance.Enqueue(action, param1, param2, param3, param4, isForegroundAction);

    /// <summary>Queues <paramref name="action"/> for the frame loop once <paramref name="milliSeconds"/> of real time have passed.</summary>
    public void EnqueueWithDelay(int milliSeconds, Action? action)
    {
        var queue = actionQueInstance;
        DelayScheduler(Math.Max(0, milliSeconds), () => queue.Enqueue(action, true));
    }

    /// <summary>Runs its second argument on a pool thread after that many milliseconds of real time.</summary>
    internal static Action<int, Action> DelayScheduler = DefaultDelay;

    internal static readonly Action<int, Action> DefaultDelayScheduler = DefaultDelay;

    private static void DefaultDelay(int milliSeconds, Action then) =>
        Task.Delay(milliSeconds).ContinueWith(_ => then(), TaskScheduler.Default);
}
