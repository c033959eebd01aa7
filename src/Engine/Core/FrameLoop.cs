using System.Diagnostics;

namespace Gumbop.Engine;

public enum FramePhase { Idle, Input, Update, Tasks, Tweens, Animation, Triggers, LateUpdate, Audio, Render, EndOfFrame }

/// <summary>Draws a frame. The window backend implements it; the headless host has none.</summary>
public interface IRenderBackend
{
    void Render(FrameLoop loop);
}

/// <summary>
/// The engine's frame loop. Each <see cref="Frame"/> runs, in order: input and pointer events
/// (input modules first), Start/Update/Invoke, task continuations, tweens, animators, 2D trigger
/// contacts, LateUpdate, audio, render, end-of-frame waits, destruction and a pending scene load.
/// One loop exists at a time (<see cref="Current"/>); hosts create it.
/// </summary>
public sealed class FrameLoop
{
    private static FrameSynchronizationContext? pendingContext;
    private readonly List<IInputModule> inputModules = new();
    private IInputModule[] moduleSnapshot = Array.Empty<IInputModule>();
    private readonly Func<double>? realClock;
    private readonly Stopwatch? stopwatch;

    public static FrameLoop? Current { get; private set; }

    /// <summary>Context for continuations posted before any loop exists; the first loop adopts it.</summary>
    internal static FrameSynchronizationContext PendingContext => pendingContext ??= new FrameSynchronizationContext();

    public FrameSynchronizationContext SyncContext { get; }
    public FramePhase Phase { get; private set; }
    public bool InFrame => Phase != FramePhase.Idle;

    /// <summary>Draws each frame (set by the window backend).</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>Raised in the render phase after <see cref="Renderer"/> drew (overlays, screenshots).</summary>
    public event Action<FrameLoop>? Rendered;

    /// <summary>Raised at the very end of each frame, after destruction and scene loading.</summary>
    public event Action<FrameLoop>? FrameEnded;

    /// <summary>True once the game asked to quit (Application.Quit or a Quit input event).</summary>
    public bool QuitRequested => Application.quitRequested;

    /// <param name="realClock">Seconds since start for Time.realtimeSinceStartup; null uses a stopwatch. The
    /// headless host passes its simulated clock so runs stay deterministic.</param>
    public FrameLoop(Func<double>? realClock = null)
    {
        SyncContext = pendingContext ?? new FrameSynchronizationContext();
        pendingContext = null;
        this.realClock = realClock;
        if (realClock == null) stopwatch = Stopwatch.StartNew();
        SyncContext.loopThreadId = Environment.CurrentManagedThreadId;
        Current = this;
    }

    public double RealNow => realClock?.Invoke() ?? stopwatch!.Elapsed.TotalSeconds;

    public void AddInputModule(IInputModule module)
    {
        if (inputModules.Contains(module)) return;
        inputModules.Add(module);
        inputModules.Sort((a, b) => a.Order.CompareTo(b.Order));
        moduleSnapshot = inputModules.ToArray();
    }

    public void RemoveInputModule(IInputModule module)
    {
        if (inputModules.Remove(module)) moduleSnapshot = inputModules.ToArray();
    }

    internal void DispatchToModules(in InputEvent e)
    {
        var mods = moduleSnapshot;
        for (int i = 0; i < mods.Length; i++)
        {
            try { mods[i].ProcessEvent(e); }
            catch (Exception ex) { Debug.LogException(ex, $"Exception in input module {mods[i].GetType().Name}"); }
        }
    }

    internal void EndModules()
    {
        var mods = moduleSnapshot;
        for (int i = 0; i < mods.Length; i++)
        {
            try { mods[i].EndInputPhase(); }
            catch (Exception ex) { Debug.LogException(ex, $"Exception in input module {mods[i].GetType().Name}"); }
        }
    }

    /// <summary>Runs one frame that advances the clocks by <paramref name="unscaledDelta"/> seconds.</summary>
    public void Frame(double unscaledDelta)
    {
        if (InFrame) throw new InvalidOperationException("Frame() called from inside a frame");
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.loopThreadId = Environment.CurrentManagedThreadId;
        Current = this;
        try
        {
            Time.Advance(unscaledDelta, RealNow);
            // Mixed with the sources as the last frame left them, so what this frame starts begins at its moment.
            Guard(static _ => AudioMixer.BeginFrame(), this, "audio");

            Phase = FramePhase.Input;
            Guard(static l => Input.ProcessFrame(l), this, "input");

            Phase = FramePhase.Update;
            Guard(static _ => { World.RunStarts(); World.RunUpdates(); World.RunInvokes(); }, this, "update");

            Phase = FramePhase.Tasks;
            Guard(static l => { TaskWaits.Tick(); l.SyncContext.Pump(); }, this, "task");

            Phase = FramePhase.Tweens;
            Guard(static _ => DOTween.Tick(), this, "tween");

            Phase = FramePhase.Animation;
            Guard(static _ => AnimatorSystem.Tick(), this, "animation");

            Phase = FramePhase.Triggers;
            Guard(static _ => Physics2D.Step(), this, "trigger");

            Phase = FramePhase.LateUpdate;
            Guard(static _ => World.RunLateUpdates(), this, "late update");

            Phase = FramePhase.Audio;
            audioDelta = unscaledDelta;
            Guard(static l => AudioMixer.Tick(l.audioDelta), this, "audio");

            Phase = FramePhase.Render;
            if (Renderer != null) Guard(static l => l.Renderer!.Render(l), this, "render");
            if (Rendered != null) Guard(static l => l.Rendered?.Invoke(l), this, "render");

            Phase = FramePhase.EndOfFrame;
            Guard(static _ =>
            {
                TaskWaits.TickEndOfFrame();
                World.ProcessDestroyQueue();
                SceneManager.ProcessPendingLoad();
                PlayerPrefs.AutoSave();
            }, this, "end-of-frame");
            if (FrameEnded != null) Guard(static l => l.FrameEnded?.Invoke(l), this, "end-of-frame");
        }
        finally
        {
            Phase = FramePhase.Idle;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private double audioDelta;

    // Hooks catch their own exceptions; this catches faults of the engine itself, so one bad frame
    // phase is logged and the game goes on with the next phase.
    private static void Guard(Action<FrameLoop> phase, FrameLoop loop, string name)
    {
        try { phase(loop); }
        catch (Exception e) { Debug.LogException(e, $"Exception in the {name} phase"); }
    }

    /// <summary>Runs an action on the loop thread with the loop's context current (outside a frame).</summary>
    /// <remarks>Between frames the previous frame's end has passed, so objects destroyed by the action go when it returns.</remarks>
    public void RunInContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.loopThreadId = Environment.CurrentManagedThreadId;
        try
        {
            action();
            if (!InFrame) World.ProcessDestroyQueue();
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Ends the run as an app exit would: quit notifications, preferences saved, every object destroyed.</summary>
    public void Shutdown()
    {
        RunInContext(() =>
        {
            World.BroadcastQuit();
            Application.RaiseQuitting();
            PlayerPrefs.Save();
            World.Reset(runHooks: true);
        });
        if (Current == this) Current = null;
    }

    internal static void Detach(FrameLoop loop)
    {
        if (Current == loop) Current = null;
    }
}
