/*
 * Drives objects from creation to destruction through static, unlocked state, so calls must not
 * overlap on several threads. `Register` makes a new object a root; activation changes then flow
 * through `RefreshActivation` to `SyncComponent`, which compares the state a component should have
 * with its `liveState` and runs hooks on a difference. Behaviours that go live join the lists for
 * the hooks they have, and the frame-phase methods walk those lists. Destroy requests wait in a
 * queue until `ProcessDestroyQueue`. Hooks can call back into this class at nearly any point,
 * which is why flags are set before hooks run and lists are copied or swapped.
 */
using System.Buffers;

namespace Gumbop.Engine;

/// <summary>
/// The live object graph: scene roots, activation, lifecycle hooks, destruction. One per process;
/// hosts reset it between runs.
/// </summary>
internal static class World
{
    /// <summary>
    /// List order is sibling order for scene roots. Asset objects without a parent are kept out, so
    /// searches that start here don't meet them.
    /// </summary>
    internal static readonly List<Transform> roots = new();
    internal static MonoBehaviour? current;

    // Builds (scene loads, template instantiation) defer hooks until the whole hierarchy exists.
    private static int buildDepth;
    /// <summary>
    /// Objects created during a build, in creation order, which is also the order `EndBuild` wakes
    /// them in.
    /// </summary>
    private static readonly List<GameObject> pendingBuild = new();
    /// <summary>
    /// While above zero, `Register` marks new objects as assets: no root entry, no scene and no
    /// hooks.
    /// </summary>
    internal static int assetDepth;

    /// <summary>
    /// Each list is given its own slot field on the behaviour, so one behaviour can be in several
    /// lists at once.
    /// </summary>
    internal static readonly BehaviourList updates = new(b => ref b.updateSlot);
    internal static readonly BehaviourList lateUpdates = new(b => ref b.lateUpdateSlot);
    internal static readonly BehaviourList focusList = new(b => ref b.focusSlot);
    internal static readonly BehaviourList pauseList = new(b => ref b.pauseSlot);
    internal static readonly BehaviourList quitList = new(b => ref b.quitSlot);
    /// <summary>
    /// The two lists swap on each pass, so a start queued by a running hook lands in the other
    /// list, not the one being walked.
    /// </summary>
    private static List<MonoBehaviour> startQueue = new();
    private static List<MonoBehaviour> startWork = new();

    private static List<Object> destroyQueue = new();
    private static List<Object> destroyWork = new();
    private static readonly List<(Object obj, double due)> delayedDestroy = new();
    internal static readonly List<InvokeTimer> invokeTimers = new();

    public static bool IsBuilding => buildDepth > 0;

    // ---- creation ----

    internal static void Register(GameObject go, Type transformType)
    {
        // Needs a transform type with a parameterless constructor.
        var t = (Transform)Activator.CreateInstance(transformType)!;
        go.SetTransform(t);
        if (assetDepth > 0)
        {
            go.isAsset = true;
            go.activeInHierarchyFlag = go.activeSelfFlag;
            return;
        }
        // A scene object starts as an active root; a parent comes later, through `Reparent`.
        roots.Add(t);
        go.sceneHandle = SceneManager.activeHandle;
        go.activeInHierarchyFlag = true;
        if (buildDepth > 0) { go.buildPending = true; pendingBuild.Add(go); }
    }

    public static void BeginBuild() => buildDepth++;

    /// <summary>Ends a build; the outermost end wakes every object it created.</summary>
    public static void EndBuild()
    {
        // Nested builds only count down: with depth 2 the first end returns, and the second wakes
        // the objects.
        if (--buildDepth > 0) return;
        // Objects created by hooks below start a fresh list; walk by index so none is missed.
        for (int i = 0; i < pendingBuild.Count; i++) pendingBuild[i].buildPending = false;
        // Copied because a hook may run a build of its own, which refills and clears the shared
        // list.
        var list = pendingBuild.ToArray();
        pendingBuild.Clear();
        foreach (var go in list)
        {
            // An earlier hook may have destroyed or switched off this object. If it is switched on
            // later, `RefreshActivation` runs its hooks, as it is no longer pending.
            if (go.isDestroyed || !go.activeInHierarchyFlag) continue;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++) SyncComponent(comps[i]);
        }
    }

    private static bool HooksSuspended(GameObject go) => go.isAsset || go.buildPending;

    internal static void OnComponentAdded(Component c)
    {
        var go = c.owner!;
        if (HooksSuspended(go)) return;
        if (go.activeInHierarchyFlag) SyncComponent(c);
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        var go = b.owner;
        // The owner is null while a behaviour isn't attached yet; `OnComponentAdded` syncs it
        // afterwards.
        if (go == null || b.isDestroyed || HooksSuspended(go)) return;
        SyncComponent(b);
    }

    /// <summary>Brings a component's live state in line with its object's activation.</summary>
    internal static void SyncComponent(Component c)
    {
        if (c is MonoBehaviour mb) { SyncBehaviour(mb); return; }
        bool live = c.IsLive;
        if (live != c.liveState) SetLive(c, live);
    }

    /// <summary>Changes an engine component's live state and tells it; a failing component is logged.</summary>
    private static void SetLive(Component c, bool live)
    {
        // Set before the call, so a nested sync sees the new state, and a component that throws is
        // not told again.
        c.liveState = live;
        try { c.OnLiveChanged(live); }
        catch (Exception e) { Debug.LogException(e, c); }
    }

    /// <summary>
    /// Runs Awake once, when the object is first active, even if the behaviour is disabled;
    /// OnEnable and OnDisable then follow `enabled`. Calling it again without a change does
    /// nothing.
    /// </summary>
    private static void SyncBehaviour(MonoBehaviour mb)
    {
        var go = mb.owner!;
        if (mb.isDestroyed || !go.activeInHierarchyFlag)
        {
            if (mb.liveState) Disable(mb);
            return;
        }
        if (!mb.awoken)
        {
            // Set first, so a sync triggered from within Awake can't run Awake twice.
            mb.awoken = true;
            mb.RunAwake();
            // Awake may have destroyed the behaviour or switched its object off, in which case it
            // must not be enabled.
            if (mb.isDestroyed || !go.activeInHierarchyFlag) return;
        }
        bool shouldLive = mb.enabled;
        if (shouldLive && !mb.liveState)
        {
            // State and lists are complete before OnEnable runs, so a behaviour that disables
            // itself there is properly taken out again by `Disable`.
            mb.liveState = true;
            var h = mb.hooks;
            if (h.update) updates.Add(mb);
            if (h.lateUpdate) lateUpdates.Add(mb);
            if (h.focus) focusList.Add(mb);
            if (h.pause) pauseList.Add(mb);
            if (h.quit) quitList.Add(mb);
            // The two flags keep Start to one queue entry and one run, however often the behaviour
            // is toggled before it.
            if (!mb.started && !mb.startQueued) { mb.startQueued = true; startQueue.Add(mb); }
            mb.RunOnEnable();
        }
        else if (!shouldLive && mb.liveState)
        {
            Disable(mb);
        }
    }

    /// <summary>
    /// Leaves any start queue entry in place; `RunStarts` drops it if the behaviour is still off,
    /// or uses it if it is on again.
    /// </summary>
    private static void Disable(MonoBehaviour mb)
    {
        mb.liveState = false;
        updates.Remove(mb);
        lateUpdates.Remove(mb);
        focusList.Remove(mb);
        pauseList.Remove(mb);
        quitList.Remove(mb);
        mb.RunOnDisable();
    }

    // ---- activation and hierarchy ----

    internal static void RefreshActivation(GameObject go)
    {
        bool parentActive = go.transform.parentTransform == null || go.transform.parentTransform.gameObject.activeInHierarchyFlag;
        bool now = go.activeSelfFlag && parentActive;
        // Children depend on this flag, not on the object's own setting, so an unchanged flag
        // means nothing below changes either.
        if (now == go.activeInHierarchyFlag) return;
        go.activeInHierarchyFlag = now;
        if (!HooksSuspended(go))
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                SyncComponent(comps[i]);
                if (go.isDestroyed) return;
            }
        }
        var children = go.transform.children;
        int n = children.Count;
        if (n == 0) return;
        // Hooks may move or destroy children during the walk, so it uses a copy. The rented array
        // can be longer than n, hence the loop bound.
        var snapshot = ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var child = snapshot[i];
                // A child that a hook moved elsewhere was already refreshed by its own `Reparent`.
                if (!child.isDestroyed && ReferenceEquals(child.parentTransform, go.transform)) RefreshActivation(child.gameObject);
            }
        }
        finally { ArrayPool<Transform>.Shared.Return(snapshot, true); }
    }

    /// <summary>
    /// Moves the links and lists only; `Transform.SetParent` rules out loops beforehand and
    /// restores the world pose afterwards.
    /// </summary>
    internal static void Reparent(Transform t, Transform? newParent)
    {
        var go = t.gameObject;
        if (t.parentTransform == null) { if (!go.isAsset) roots.Remove(t); }
        else t.parentTransform.DetachChildRaw(t);
        t.parentTransform = newParent;
        if (newParent == null)
        {
            if (!go.isAsset)
            {
                roots.Add(t);
                // An object that becomes a root joins the scene that is active now.
                go.sceneHandle = SceneManager.activeHandle;
            }
        }
        else
        {
            newParent.AttachChildRaw(t);
            // A live object placed under a template asset stays live; an asset moved into the scene stays an asset.
        }
        // Comes last because it reads the new parent link, and the hooks it runs should see the
        // finished hierarchy.
        RefreshActivation(go);
    }

    /// <summary>
    /// Returns the live list, so edits reorder the real siblings. An asset root has none and gets a
    /// throwaway list.
    /// </summary>
    internal static List<Transform> SiblingsOf(Transform t)
    {
        if (t.parentTransform != null) return t.parentTransform.children;
        if (t.gameObject.isAsset) return new List<Transform> { t };
        return roots;
    }

    // ---- frame phases ----

    internal static void RunStarts()
    {
        int guard = 0;
        // A Start may enable more behaviours, which run in a further pass of the same call. After
        // 64 passes the rest stay queued for the next call, so endless spawning can't hang the
        // frame.
        while (startQueue.Count > 0 && guard++ < 64)
        {
            (startWork, startQueue) = (startQueue, startWork);
            for (int i = 0; i < startWork.Count; i++)
            {
                var mb = startWork[i];
                mb.startQueued = false;
                // A behaviour that is off loses its entry here; enabling it queues it again, since
                // `startQueued` was cleared above.
                if (mb.started || mb.isDestroyed || !mb.liveState) continue;
                mb.started = true;
                mb.RunStart();
            }
            startWork.Clear();
        }
    }

    internal static void RunUpdates()
    {
        // Fixing the count makes behaviours added during the pass wait for the next one. Entries
        // can be null, and those not yet started are skipped.
        int n = updates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updates[i];
            if (b != null && b.started) b.RunUpdate();
        }
        updates.Compact();
    }

    internal static void RunLateUpdates()
    {
        int n = lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var b = lateUpdates[i];
            if (b != null && b.started) b.RunLateUpdate();
        }
        lateUpdates.Compact();
    }

    internal static void RunInvokes()
    {
        if (invokeTimers.Count == 0) return;
        double now = Time.timeAsDouble;
        for (int i = 0; i < invokeTimers.Count; i++)
        {
            var t = invokeTimers[i];
            // Stepping the index back after a removal keeps the timer that slid into this place
            // from being skipped.
            if (t.cancelled || t.owner.isDestroyed) { invokeTimers.RemoveAt(i--); continue; }
            // The small tolerance absorbs rounding in summed times. An inactive owner keeps its
            // timer, which fires once the owner is active again.
            if (now + 1e-9 < t.due || !t.owner.isActiveAndEnabled) continue;
            // Advances from the due time, not from now, so the rhythm doesn't drift. With due 1.0,
            // repeat 0.5 and now 1.7 it fires once, and due 1.5 fires on the next call.
            if (t.repeat > 0f) t.due += t.repeat;
            else { invokeTimers.RemoveAt(i--); t.owner.ForgetInvoke(t); }
            current = t.owner;
            // Reflection wraps whatever the method throws, so the inner exception is the one
            // reported. A failure doesn't stop the other timers.
            try { t.method.Invoke(t.owner, null); }
            catch (System.Reflection.TargetInvocationException e) { ReportHook(e.InnerException ?? e, t.owner, t.method.Name); }
            catch (Exception e) { ReportHook(e, t.owner, t.method.Name); }
            current = null;
        }
    }

    /// <summary>
    /// Unlike the update passes, this and the two broadcasts below also reach live behaviours whose
    /// Start hasn't run.
    /// </summary>
    internal static void BroadcastFocus(bool focus)
    {
        int n = focusList.Count;
        for (int i = 0; i < n; i++) focusList[i]?.RunFocus(focus);
        focusList.Compact();
    }

    internal static void BroadcastPause(bool pause)
    {
        int n = pauseList.Count;
        for (int i = 0; i < n; i++) pauseList[i]?.RunPause(pause);
        pauseList.Compact();
    }

    internal static void BroadcastQuit()
    {
        int n = quitList.Count;
        for (int i = 0; i < n; i++) quitList[i]?.RunQuit();
        quitList.Compact();
    }

    // ---- destruction ----

    internal static void QueueDestroy(Object obj, float delay)
    {
        if (delay > 0f) { delayedDestroy.Add((obj, Time.timeAsDouble + delay)); return; }
        // Keeps an object requested twice from being queued twice. Delayed requests skip this test
        // until they fall due.
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal static void ProcessDestroyQueue()
    {
        // Due requests join the queue first, so they are destroyed in this same call.
        if (delayedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = 0; i < delayedDestroy.Count; i++)
            {
                if (now + 1e-9 < delayedDestroy[i].due) continue;
                QueueDestroy(delayedDestroy[i].obj, 0f);
                delayedDestroy.RemoveAt(i--);
            }
        }
        int guard = 0;
        // OnDestroy hooks may queue more objects, handled in further rounds; after 16 the rest
        // wait for the next call.
        while (destroyQueue.Count > 0 && guard++ < 16)
        {
            (destroyWork, destroyQueue) = (destroyQueue, destroyWork);
            for (int i = 0; i < destroyWork.Count; i++) DestroyNow(destroyWork[i]);
            destroyWork.Clear();
        }
    }

    internal static void DestroyNow(Object obj)
    {
        if (obj.isDestroyed) return;
        if (obj is Component c)
        {
            DestroyComponent(c);
            return;
        }
        obj.DestroyInternal();
    }

    private static void DestroyComponent(Component c)
    {
        // Refused with a logged error unless the owning object is already destroyed.
        if (c is Transform) { c.DestroyInternal(); return; }
        var go = c.owner;
        if (c is MonoBehaviour mb)
        {
            if (mb.liveState) Disable(mb);
            // A behaviour that never had Awake gets no OnDestroy. The destroyed mark follows the
            // hook, and the token is cancelled last because that can run awaiting code inline.
            if (mb.awoken) mb.RunOnDestroy();
            c.isDestroyed = true;
            go?.RemoveComponentInternal(c);
            mb.CancelDestroyToken();
            return;
        }
        else if (c.liveState) SetLive(c, false);
        c.isDestroyed = true;
        go?.RemoveComponentInternal(c);
    }

    /// <summary>
    /// Shared by nested destructions: each call remembers the count at its start, then cancels and
    /// removes just the entries from there on.
    /// </summary>
    private static readonly List<Object> tokensToCancel = new();

    internal static void DestroyGameObject(GameObject go)
    {
        if (go.isDestroyed) return;
        // Switch the whole hierarchy off first, so OnDisable runs before any OnDestroy.
        TearDownDisable(go);
        int firstToken = tokensToCancel.Count;
        TearDownDestroy(go);
        var t = go.transform;
        // Unlinks the top object alone; descendants keep their links to each other.
        if (t.parentTransform != null) { t.parentTransform.DetachChildRaw(t); t.parentTransform = null; }
        else if (!go.isAsset) roots.Remove(t);
        // Cancellation runs awaiting code inline; do it once the hierarchy is fully gone.
        CancelTokens(firstToken);
    }

    private static void CancelTokens(int from)
    {
        for (int i = from; i < tokensToCancel.Count; i++)
        {
            switch (tokensToCancel[i])
            {
                case MonoBehaviour mb: mb.CancelDestroyToken(); break;
                case GameObject g: g.CancelDestroyToken(); break;
            }
        }
        tokensToCancel.RemoveRange(from, tokensToCancel.Count - from);
    }

    private static void TearDownDisable(GameObject go)
    {
        if (go.isDestroyed) return;
        // Skips hooks on an asset but still visits its children, because a live object may sit
        // under one.
        if (!go.isAsset)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is MonoBehaviour mb) { if (mb.liveState) Disable(mb); }
                else if (c.liveState) SetLive(c, false);
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) TearDownDisable(children[i].gameObject);
    }

    private static void TearDownDestroy(GameObject go)
    {
        if (go.isDestroyed) return;
        // Marked before the hooks, so an OnDestroy that destroys the same object again returns at
        // once.
        go.isDestroyed = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MonoBehaviour mb)
            {
                if (mb.awoken && !go.isAsset) mb.RunOnDestroy();
                tokensToCancel.Add(mb);
            }
            c.isDestroyed = true;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) TearDownDestroy(children[i].gameObject);
        go.activeInHierarchyFlag = false;
        tokensToCancel.Add(go);
    }

    internal static void ReportHook(Exception e, Object context, string hook)
    {
        Debug.LogException(e, $"Exception in {context.GetType().Name}.{hook} of '{Object.SafeName(context)}'");
    }

    // ---- queries ----

    internal static T? FindFirst<T>(bool includeInactive) where T : Object
    {
        // Collects every match before taking the first, so it costs as much as `FindAll`.
        var all = FindAll<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Live objects (or components) of a type, depth first in scene order.</summary>
    internal static T[] FindAll<T>(bool includeInactive) where T : Object
    {
        var result = new List<T>();
        // Components are collected directly. For other types the transforms are collected and
        // their objects tested against T, as a GameObject is not a component.
        bool components = typeof(Component).IsAssignableFrom(typeof(T));
        var transforms = new List<Transform>();
        foreach (var r in roots.ToArray())
        {
            if (components) { r.gameObject.CollectInChildren(result, includeInactive); continue; }
            transforms.Clear();
            r.gameObject.CollectInChildren(transforms, includeInactive);
            foreach (var t in transforms) if (t.gameObject is T match) result.Add(match);
        }
        return result.ToArray();
    }

    internal static GameObject? FindByName(string name)
    {
        // A name with a slash is a path from a root: "/A/B" looks for B under each root named A,
        // and "/A" matches roots alone. Inactive matches are passed over.
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in roots)
            {
                if (r.gameObject.name != rootName) continue;
                var t = slash < 0 ? r : r.Find(trimmed[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchyFlag) return t.gameObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject? FindIn(Transform t, string name)
    {
        // Nothing under an inactive object can be active, so the whole branch is skipped.
        if (!t.gameObject.activeInHierarchyFlag) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.children)
        {
            var f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    internal static GameObject? FindByTag(string tag)
    {
        var list = new List<Transform>();
        foreach (var r in roots) r.gameObject.CollectInChildren(list, false);
        foreach (var t in list) if (t.gameObject.tag == tag) return t.gameObject;
        return null;
    }

    // ---- reset ----

    /// <summary>Destroys every live object (running OnDisable/OnDestroy) and clears all queues.</summary>
    internal static void Reset(bool runHooks)
    {
        if (runHooks)
        {
            // Copied because destroying a root removes it from the list.
            foreach (var r in roots.ToArray()) DestroyNow(r.gameObject);
        }
        else
        {
            foreach (var r in roots.ToArray()) MarkDestroyedSilently(r.gameObject);
        }
        // Hooks run above may have added roots or queued work, so the clearing comes after them.
        roots.Clear();
        updates.Clear(); lateUpdates.Clear(); focusList.Clear(); pauseList.Clear(); quitList.Clear();
        startQueue.Clear(); startWork.Clear();
        destroyQueue.Clear(); destroyWork.Clear(); delayedDestroy.Clear();
        invokeTimers.Clear();
        pendingBuild.Clear();
        tokensToCancel.Clear();
        // Zeroing the depths keeps a build that was cut short from holding back hooks in the next
        // run.
        buildDepth = 0;
        assetDepth = 0;
        current = null;
    }

    /// <summary>
    /// Skips OnDisable and OnDestroy but still cancels the tokens, so code awaiting them is told to
    /// stop.
    /// </summary>
    private static void MarkDestroyedSilently(GameObject go)
    {
        go.isDestroyed = true;
        foreach (var c in go.components)
        {
            c.isDestroyed = true;
            c.liveState = false;
            if (c is MonoBehaviour mb) mb.CancelDestroyToken();
        }
        foreach (var ch in go.transform.children) MarkDestroyedSilently(ch.gameObject);
        go.CancelDestroyToken();
    }
}
