/*
 * Turns frame-loop conditions into tasks by keeping a list of waits and completing each one's
 * TaskCompletionSource when its condition holds. The entry methods return a finished task when the
 * outcome is already known; otherwise Add hooks the cancellation token and stores the wait. Tick
 * polls delays, frame counts and predicates, while TickEndOfFrame completes a separate list once
 * per call. Both swap the shared list for an empty one under the lock and then work outside it, so
 * waits can be added meanwhile.
 */
namespace Gumbop.Engine;

/// <summary>The pending frame-loop waits, completed in the task phase.</summary>
internal static class TaskWaits
{
    /// <summary>
    /// A wait leaves its list when Tick returns true. The token callback may set done from another
    /// thread, so the field is volatile, and the TrySet calls let whichever of completion and
    /// cancellation comes first win.
    /// </summary>
    private abstract class Wait
    {
        public readonly TaskCompletionSource tcs = new();
        public CancellationTokenRegistration registration;
        public volatile bool done;

        /// <summary>True when finished (completed, failed or cancelled).</summary>
        public abstract bool Tick();

        public void Hook(CancellationToken token)
        {
            // If the token is cancelled by now, Register runs the callback at once; the wait is
            // then stored with done set and dropped by the next Tick.
            if (token.CanBeCanceled)
                registration = token.Register(static s =>
                {
                    var w = (Wait)s!;
                    w.done = true;
                    w.tcs.TrySetCanceled();
                }, this);
        }

        /// <summary>
        /// Disposing the registration stops a long-lived token from holding on to finished waits.
        /// </summary>
        public void Finish()
        {
            done = true;
            registration.Dispose();
            tcs.TrySetResult();
        }
    }

    private sealed class DelayWait(DelayType type, double due) : Wait
    {
        public override bool Tick()
        {
            if (done) return true;
            // The small tolerance absorbs rounding in summed frame steps: at 0.99999995 a wait due
            // at 1.0 completes now instead of a frame later.
            if (Now(type) + 1e-7 < due) return false;
            Finish();
            return true;
        }
    }

    private sealed class FrameWait(int targetFrame) : Wait
    {
        public override bool Tick()
        {
            if (done) return true;
            if (Time.frames < targetFrame) return false;
            Finish();
            return true;
        }
    }

    private sealed class UntilWait(Func<bool> predicate, bool invert) : Wait
    {
        public override bool Tick()
        {
            if (done) return true;
            bool ok;
            // With invert false the wait ends when the predicate gives true, with invert true when
            // it gives false.
            try { ok = predicate() != invert; }
            catch (Exception e)
            {
                // A throwing predicate fails its own task and ends the wait, so the error reaches
                // the awaiter and the other waits still tick.
                done = true;
                registration.Dispose();
                tcs.TrySetException(e);
                return true;
            }
            if (!ok) return false;
            Finish();
            return true;
        }
    }

    private sealed class EndWait : Wait
    {
        public override bool Tick() { if (!done) Finish(); return true; }
    }

    private static readonly object gate = new();
    private static List<Wait> waits = new(64);
    /// <summary>
    /// Spare buffers that trade places with the shared lists, so a frame needs no new list; they
    /// are empty between ticks.
    /// </summary>
    private static List<Wait> ticking = new(64);
    private static List<Wait> survivors = new(64);
    private static List<Wait> endOfFrame = new();
    private static List<Wait> endWork = new();

    internal static double Now(DelayType type) => type switch
    {
        DelayType.GameTime => Time.timeD,
        DelayType.UnscaledTime => Time.unscaledTimeD,
        _ => Time.realtimeD,
    };

    private static Task Add(Wait w, CancellationToken token, List<Wait>? target = null)
    {
        w.Hook(token);
        lock (gate) (target ?? waits).Add(w);
        return w.tcs.Task;
    }

    internal static Task Delay(double seconds, DelayType type, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        // The due time is fixed on the chosen clock: 0.5 s asked for at 2.0 is due at 2.5.
        // Negative delays count as 0, which still waits for the next Tick.
        return Add(new DelayWait(type, Now(type) + Math.Max(0, seconds)), token);
    }

    internal static Task Frames(int frames, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        // Frame 0 means "the next task phase": this frame's if it has not run yet.
        var loop = FrameLoop.Current;
        // In frame 10, a request for 0 frames made before the task phase targets 10; made during
        // or after it, or when idle, it targets 11. A request for 1 targets 11 in either case.
        int target = frames == 0
            ? (loop != null && loop.Phase != FramePhase.Idle && loop.Phase < FramePhase.Tasks ? Time.frames : Time.frames + 1)
            : Time.frames + frames;
        return Add(new FrameWait(target), token);
    }

    internal static Task Until(Func<bool> predicate, bool invert, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        // A condition that already holds returns without waiting. An exception from this first
        // check comes back in the task, whereas a null predicate throws at the call.
        try { if (predicate() != invert) return Task.CompletedTask; }
        catch (Exception e) { return Task.FromException(e); }
        return Add(new UntilWait(predicate, invert), token);
    }

    internal static Task EndOfFrame(CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        return Add(new EndWait(), token, endOfFrame);
    }

    /// <summary>Ticks the waits that existed when the phase began; waits added meanwhile wait for the next frame.</summary>
    internal static void Tick()
    {
        lock (gate)
        {
            if (waits.Count == 0) return;
            (ticking, waits) = (waits, ticking);
        }
        // Runs without the lock because predicates are caller code and completing a task can run
        // its continuation inline; either may add waits.
        for (int i = 0; i < ticking.Count; i++)
            if (!ticking[i].Tick()) survivors.Add(ticking[i]);
        ticking.Clear();
        lock (gate)
        {
            // Survivors keep their place ahead of waits added while ticking.
            survivors.AddRange(waits);
            // With A, B and C ticking, B finishing and D added meanwhile, the list becomes A, C,
            // D. Clearing before the swap leaves survivors empty for the next Tick.
            waits.Clear();
            (waits, survivors) = (survivors, waits);
        }
    }

    internal static void TickEndOfFrame()
    {
        lock (gate)
        {
            if (endOfFrame.Count == 0) return;
            (endOfFrame, endWork) = (endWork, endOfFrame);
        }
        // An EndWait finishes on its first tick, so there are no survivors to carry over; one
        // added from here waits for the next call.
        for (int i = 0; i < endWork.Count; i++) endWork[i].Tick();
        endWork.Clear();
    }

    /// <summary>
    /// A cancelled wait is still counted until a tick removes it.
    /// </summary>
    internal static int PendingCount { get { lock (gate) return waits.Count + endOfFrame.Count; } }

    /// <summary>
    /// Drops the waits without completing their tasks, so code awaiting them does not resume.
    /// Disposing the registrations detaches them from their tokens.
    /// </summary>
    internal static void Reset()
    {
        lock (gate)
        {
            foreach (var w in waits) { w.done = true; w.registration.Dispose(); }
            foreach (var w in endOfFrame) { w.done = true; w.registration.Dispose(); }
            waits.Clear(); ticking.Clear(); survivors.Clear(); endOfFrame.Clear(); endWork.Clear();
        }
    }
}
