namespace Engine;

/// <summary>
/// The live scene hierarchy of one engine: the root objects, the components due for their first frame,
/// the per-frame lists, and the destructions waiting for the end of the frame.
/// Component hooks that throw are logged and do not stop the frame; a component whose Created threw
/// is marked failed and never runs.
/// </summary>
public sealed class World
{
    private readonly GameEngine _engine;
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _firstFramePending = new();
    private readonly List<Component?> _tickers = new();
    private readonly List<Component?> _lateTickers = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroyBatch = new();
    private int _tickHoles;
    private int _lateTickHoles;

    internal World(GameEngine engine) => _engine = engine;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised on the main thread when a component's Created throws, after it has been marked failed.</summary>
    public event Action<Component, Exception>? ComponentFailed;

    /// <summary>Finds an object by its path from a root, e.g. "Root/Panel/Button"; inactive objects count.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.Dead || !rootName.SequenceEqual(root.Name)) continue;
            var found = slash < 0 ? root : root.FindChild(path.Substring(slash + 1));
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first live component of <typeparamref name="T"/> anywhere in the world, inactive objects included.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var list = _roots[i].GetComponentsInChildren<T>(includeInactive: true);
            if (list.Count > 0) return list[0];
        }
        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.InWorld = true;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj.InWorld = false;
    }

    // ---- active state ----

    /// <summary>Recomputes active-in-hierarchy below <paramref name="top"/> and runs the hooks of real changes, parents first.</summary>
    internal void RefreshSubtree(SceneObject top)
    {
        bool now = top.ComputeActiveInHierarchy();
        bool changed = now != top.ActiveInHierarchyCache;
        top.ActiveInHierarchyCache = now;
        var comps = top.ComponentList;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        var kids = top.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            // Children whose flag is already right and whose parent did not change need no walk.
            if (changed || kids[i].ActiveInHierarchyCache != kids[i].ComputeActiveInHierarchy())
                RefreshSubtree(kids[i]);
        }
    }

    /// <summary>Brings one component's activation in line with its flag and its object's state.</summary>
    internal void RefreshComponent(Component c)
    {
        var owner = c.OwnerOrNull;
        bool shouldRun = owner is not null && !c.Dead && !c.Failed && c.Enabled && owner.ActiveInHierarchyCache;
        if (shouldRun == c.IsActivated) return;
        if (shouldRun) Activate(c);
        else Deactivate(c);
    }

    private void Activate(Component c)
    {
        c.IsActivated = true;
        var info = c.TypeInfo!;
        if (info.HasTick && c.TickSlot < 0) { c.TickSlot = _tickers.Count; _tickers.Add(c); }
        if (info.HasLateTick && c.LateTickSlot < 0) { c.LateTickSlot = _lateTickers.Count; _lateTickers.Add(c); }
        if (!c.FirstFrameDone && !c.FirstFramePending) { c.FirstFramePending = true; _firstFramePending.Add(c); }
        try { c.InvokeActivated(); }
        catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: Activated"); }
    }

    private void Deactivate(Component c)
    {
        c.IsActivated = false;
        if (c.TickSlot >= 0) { _tickers[c.TickSlot] = null; c.TickSlot = -1; _tickHoles++; }
        if (c.LateTickSlot >= 0) { _lateTickers[c.LateTickSlot] = null; c.LateTickSlot = -1; _lateTickHoles++; }
        c.StopAllTasks();
        try { c.InvokeDeactivated(); }
        catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: Deactivated"); }
    }

    /// <summary>
    /// A component whose Created threw would tick on fields it never set, throwing again every frame:
    /// it is marked failed, its tasks stop, and one log entry says so.
    /// </summary>
    internal void RunCreated(Component c)
    {
        try { c.InvokeCreated(); }
        catch (Exception ex)
        {
            c.Failed = true;
            if (c.IsActivated) Deactivate(c);
            c.StopAllTasks();
            _engine.Log.Exception(ex, $"{c}: Created; the component is marked failed and no longer runs");
            ComponentFailed?.Invoke(c, ex);
        }
    }

    // ---- frame phases ----

    internal void RunFirstFrames()
    {
        // Components activated during this phase are served in the same pass; they were active at its start.
        for (int i = 0; i < _firstFramePending.Count; i++)
        {
            var c = _firstFramePending[i];
            c.FirstFramePending = false;
            if (!c.IsActivated || c.FirstFrameDone) continue;
            c.FirstFrameDone = true;
            try { c.InvokeFirstFrame(); }
            catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: FirstFrame"); }
        }
        // A component deactivated before its first frame is queued again when it comes back.
        _firstFramePending.Clear();
    }

    internal void RunTicks()
    {
        int count = _tickers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _tickers[i];
            if (c is null || !c.IsActivated || !c.FirstFrameDone) continue;
            try { c.InvokeTick(); }
            catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: Tick"); }
        }
        if (_tickHoles > 0) { Compact(_tickers, isLate: false); _tickHoles = 0; }
    }

    internal void RunLateTicks()
    {
        int count = _lateTickers.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateTickers[i];
            if (c is null || !c.IsActivated || !c.FirstFrameDone) continue;
            try { c.InvokeLateTick(); }
            catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: LateTick"); }
        }
        if (_lateTickHoles > 0) { Compact(_lateTickers, isLate: true); _lateTickHoles = 0; }
    }

    /// <summary>Slots in the per-frame lists, holes included (a frame walks all of them).</summary>
    internal int TickSlots => _tickers.Count + _lateTickers.Count;

    // Keeps tick order stable (order of activation) while dropping the holes left by deactivations.
    private static void Compact(List<Component?> list, bool isLate)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c is null) continue;
            if (isLate) c.LateTickSlot = w; else c.TickSlot = w;
            list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ---- destruction ----

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Number of destructions waiting for the end of the frame.</summary>
    public int PendingDestroyCount => _destroyQueue.Count;

    /// <summary>Carries out the destructions requested so far; those requested by Destroyed hooks follow in the same call.</summary>
    internal void RunDestroys()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 64)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            for (int i = 0; i < _destroyBatch.Count; i++)
            {
                if (_destroyBatch[i] is SceneObject obj) DestroyNow(obj);
                else if (_destroyBatch[i] is Component c) DestroyNow(c);
            }
            _destroyBatch.Clear();
        }
    }

    /// <summary>Destroys at once: deactivation hooks for the running parts, then Destroyed hooks, parents first.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.Dead) return;
        obj.DestroyPending = true;
        // Deactivate the whole subtree first, so no component sees a half-destroyed world while it is still running.
        obj.SetActiveSelfWhileBuilding(false);
        RefreshSubtree(obj);
        obj.DetachFromParent();
        MarkDead(obj);
    }

    private void MarkDead(SceneObject obj)
    {
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Dead) continue;
            c.Dead = true;
            try { c.InvokeDestroyed(); }
            catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: Destroyed"); }
        }
        obj.Dead = true;
        var kids = obj.ChildList;
        for (int i = 0; i < kids.Count; i++) MarkDead(kids[i]);
    }

    internal void DestroyNow(Component c)
    {
        if (c.Dead) return;
        var owner = c.OwnerOrNull;
        if (c.IsActivated) Deactivate(c);
        c.Dead = true;
        try { c.InvokeDestroyed(); }
        catch (Exception ex) { _engine.Log.Exception(ex, $"{c}: Destroyed"); }
        owner?.RemoveComponentEntry(c);
    }

    /// <summary>Destroys every root that is not kept across scene changes, at once.</summary>
    internal void DestroyAllButKept()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (!root.KeptAcrossScenes) DestroyNow(root);
        }
    }

    /// <summary>Destroys everything, kept objects too (engine shutdown).</summary>
    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) DestroyNow(_roots[i]);
        RunDestroys();
    }
}
