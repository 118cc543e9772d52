using System.Collections;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="Engine.SceneObject"/>. Subclasses override the lifecycle hooks
/// they need; the engine only schedules per-frame hooks for types that override them.
/// <para>Lifecycle, in order:</para>
/// <list type="number">
/// <item><see cref="Created"/> once, right after the component and its configured fields are in place
/// (for a template or scene: every component of the file, in file order, before any is enabled).</item>
/// <item><see cref="Activated"/> each time the component becomes enabled while its object is active in
/// the hierarchy (only on a real change).</item>
/// <item><see cref="FirstFrame"/> once, at the start of the first frame in which the component is active,
/// before its first <see cref="Tick"/>.</item>
/// <item><see cref="Tick"/> every frame while active, then <see cref="LateTick"/> after all ticks and frame tasks.</item>
/// <item><see cref="Deactivated"/> when it stops being active (disable, object or ancestor deactivated, destruction).</item>
/// <item><see cref="Destroyed"/> once, when the deferred destruction takes effect at the end of the frame.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private List<FrameTask>? _tasks;

    internal bool IsActivated;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    internal bool DestroyPending;
    internal bool Dead;
    internal bool Failed;
    internal int TickSlot = -1;
    internal int LateTickSlot = -1;
    internal ComponentTypeInfo? TypeInfo;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add components with SceneObject.AddComponent.");

    /// <summary>The engine the component lives in.</summary>
    public GameEngine Engine => SceneObject.Engine;

    public string Name => SceneObject.Name;

    /// <summary>False once the component (or its object) has been destroyed; a stale reference stays false.</summary>
    public bool IsAlive => !Dead && _owner is not null;

    /// <summary>The destroyed-object test: absent and destroyed components both count as not existing.</summary>
    public static bool Exists(Component? component) => component is not null && component.IsAlive;

    /// <summary>The component's own flag; it runs only while this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            CheckThread();
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !Dead) _owner.Engine.World.RefreshComponent(this);
        }
    }

    /// <summary>
    /// Throws <see cref="WrongThreadException"/> unless called on the engine's main thread. Every setter
    /// and method of a component that changes state calls it first; a component not yet attached has no
    /// engine, so anything goes until <see cref="SceneObject.AddComponent(Type)"/>.
    /// </summary>
    protected void CheckThread([CallerMemberName] string member = "")
    {
        // The name is only put together when the check fails, so a setter called every frame allocates nothing.
        if (_owner is not null && !_owner.Engine.IsMainThread) CheckThreadFor($"{GetType().Name}.{member}");
    }

    internal void CheckThreadFor(string what) => _owner?.Engine.CheckThread(what);

    /// <summary>True while the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsActivated;

    /// <summary>
    /// True once its <see cref="Created"/> hook threw: the component is left half made, so it never
    /// runs (no Activated, FirstFrame, Tick, LateTick or frame task); it is still destroyed with its object.
    /// </summary>
    public bool HasFailed => Failed;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal SceneObject? OwnerOrNull => _owner;

    internal void SetEnabledWhileBuilding(bool enabled) => _enabled = enabled;

    /// <summary>Deferred: the component is removed at the end of the current frame.</summary>
    public void Destroy()
    {
        var owner = SceneObject;
        owner.Engine.CheckThread("Component.Destroy");
        if (Dead || DestroyPending) return;
        DestroyPending = true;
        owner.Engine.World.QueueDestroy(this);
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a frame task on this component and runs it up to its first wait. The task stops when the
    /// component is disabled, deactivated or destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = Engine;
        engine.CheckThread("Component.StartTask");
        // During Created the component is not activated yet, but it will be at once if it is enabled on an
        // active object; a task started there is what a creation hook commonly does.
        bool willRun = IsActivated || (!Dead && Enabled && SceneObject.ActiveInHierarchy);
        if (!willRun)
            throw new InvalidOperationException($"Cannot start a frame task on {GetType().Name} of \"{SceneObject.Path}\": the component is not active (disabled, inactive object or destroyed).");
        var task = new FrameTask(this, routine);
        (_tasks ??= new List<FrameTask>()).Add(task);
        engine.Tasks.Start(task);
        return task;
    }

    /// <summary>Stops one task of this component; a task that already ended is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        CheckThread();
        if (task is null || task.Owner != this) return;
        task.Stop();
    }

    /// <summary>Stops every task running on this component.</summary>
    public void StopAllTasks()
    {
        CheckThread();
        if (_tasks is null) return;
        for (int i = _tasks.Count - 1; i >= 0; i--)
        {
            if (i < _tasks.Count) _tasks[i].Stop();
        }
        _tasks.Clear();
    }

    /// <summary>Number of tasks running on this component.</summary>
    public int RunningTaskCount => _tasks?.Count ?? 0;

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);

    /// <summary>Once, when the component is added; for a scene or template, after every object and configured field of the file is in place.</summary>
    protected virtual void Created() { }
    /// <summary>Whenever the component starts running: enabled and its object active in the hierarchy.</summary>
    protected virtual void Activated() { }
    /// <summary>Once, at the start of the first frame the component runs in, before its first <see cref="Tick"/>.</summary>
    protected virtual void FirstFrame() { }
    /// <summary>Every frame while the component runs (only types that override it are called).</summary>
    protected virtual void Tick() { }
    /// <summary>Every frame while the component runs, after every Tick, frame task and tween.</summary>
    protected virtual void LateTick() { }
    /// <summary>Whenever the component stops running: disabled, its object or an ancestor deactivated, or destroyed.</summary>
    protected virtual void Deactivated() { }
    /// <summary>Once, when the deferred destruction takes effect.</summary>
    protected virtual void Destroyed() { }

    /// <summary>
    /// Checks the values a scene or template file put in the configured fields, by the rules the
    /// property setters apply in code: a file sets the fields directly. Runs once every field of the
    /// file is set and before anything is attached, so a refused value refuses the whole file and
    /// the current scene stays. Throw <see cref="ConfiguredValueException"/> naming the field.
    /// </summary>
    protected virtual void CheckConfigured() { }

    internal void InvokeCheckConfigured() => CheckConfigured();
    internal void InvokeCreated() { using var _ = Watch("Created"); Created(); }
    internal void InvokeActivated() { using var _ = Watch("Activated"); Activated(); }
    internal void InvokeFirstFrame() { using var _ = Watch("FirstFrame"); FirstFrame(); }
    internal void InvokeTick() { using var _ = Watch("Tick"); Tick(); }
    internal void InvokeLateTick() { using var _ = Watch("LateTick"); LateTick(); }
    internal void InvokeDeactivated() { using var _ = Watch("Deactivated"); Deactivated(); }
    internal void InvokeDestroyed() { using var _ = Watch("Destroyed"); Destroyed(); }

    // So that a hook which never returns can be named by the watchdog.
    private FrameWatchdog.HookScope Watch(string hook) => _owner!.Engine.Watchdog.Enter(this, hook);

    public override string ToString() => _owner is null ? GetType().Name : $"{GetType().Name} on \"{_owner.Path}\"";
}
