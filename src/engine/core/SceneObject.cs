namespace Engine;

/// <summary>
/// A node of the scene hierarchy: a name, a parent, children, an own active flag and components.
/// It runs (and its components get their hooks) only while it and all its ancestors are active.
/// Destruction is deferred to the end of the frame; afterwards <see cref="IsAlive"/> is false for
/// every reference that is still held.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private string _name;
    private bool _activeSelf = true;
    private int _layer;

    internal bool ActiveInHierarchyCache;
    internal bool InWorld;
    internal bool DestroyPending;
    internal bool Dead;
    internal bool KeptAcrossScenes;

    /// <summary>Creates a root object (or a child of <paramref name="parent"/>) in the engine of this thread.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(parent?.Engine ?? GameEngine.Current, name)
    {
        Engine.CheckThread("new SceneObject");
        if (parent is null)
        {
            Engine.World.AddRoot(this);
            Engine.World.RefreshSubtree(this);
        }
        else SetParent(parent);
    }

    /// <summary>Creates a detached object; the builder attaches it once the whole tree is in place.</summary>
    internal SceneObject(GameEngine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Engine = engine;
        _name = name;
    }

    public GameEngine Engine { get; }

    public string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Engine.CheckThread("SceneObject.Name");
            _name = value;
        }
    }

    /// <summary>Layer number; see <see cref="LayerTable"/> for the named layers.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value >= LayerTable.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer number lies between 0 and {LayerTable.Count - 1}.");
            Engine.CheckThread("SceneObject.Layer");
            _layer = value;
        }
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active and the object is in the world.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCache;

    /// <summary>False once destroyed (the deferred destruction has taken effect).</summary>
    public bool IsAlive => !Dead;

    /// <summary>True between <see cref="Destroy"/> and the end of the frame, when the object goes away.</summary>
    public bool IsBeingDestroyed => DestroyPending && !Dead;

    /// <summary>The destroyed-object test: absent and destroyed objects both count as not existing.</summary>
    public static bool Exists(SceneObject? obj) => obj is not null && !obj.Dead;

    /// <summary>True when this object's root was marked to survive scene changes.</summary>
    public bool SurvivesSceneChange => Root.KeptAcrossScenes;

    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node._parent is not null) node = node._parent;
            return node;
        }
    }

    /// <summary>Names from the root down, joined with '/'.</summary>
    public string Path => _parent is null ? _name : _parent.Path + "/" + _name;

    /// <summary>
    /// Changes the own active flag. Callbacks run only for components whose active state really changes,
    /// so setting the flag it already has does nothing.
    /// </summary>
    public void SetActive(bool active)
    {
        Engine.CheckThread("SceneObject.SetActive");
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (!Dead) Engine.World.RefreshSubtree(this);
    }

    /// <summary>
    /// Marks the object's root to stay when a scene load replaces the current scenes.
    /// </summary>
    public void KeepAcrossScenes()
    {
        Engine.CheckThread("SceneObject.KeepAcrossScenes");
        Root.KeptAcrossScenes = true;
    }

    /// <summary>Moves the object under <paramref name="parent"/>, or to the roots when it is null.</summary>
    public void SetParent(SceneObject? parent)
    {
        Engine.CheckThread("SceneObject.SetParent");
        if (Dead) throw new InvalidOperationException($"\"{_name}\" has been destroyed.");
        if (parent is not null)
        {
            if (parent.Dead) throw new InvalidOperationException($"Cannot move \"{_name}\" under destroyed \"{parent._name}\".");
            if (parent.Engine != Engine) throw new InvalidOperationException("Scene objects of two engines cannot be joined.");
            for (var p = parent; p is not null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"Cannot move \"{_name}\" under its own descendant \"{parent._name}\".");
        }
        if (_parent == parent && (parent is not null || InWorld)) return;
        DetachFromParent();
        _parent = parent;
        if (parent is null) Engine.World.AddRoot(this);
        else parent._children.Add(this);
        Engine.World.RefreshSubtree(this);
    }

    internal void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else if (InWorld) Engine.World.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>Attaches a freshly built child without callbacks; the builder activates later.</summary>
    internal void AttachChildWhileBuilding(SceneObject child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void SetActiveSelfWhileBuilding(bool active) => _activeSelf = active;

    internal bool ComputeActiveInHierarchy()
        => !Dead && _activeSelf && (_parent is null ? InWorld : _parent.ActiveInHierarchyCache);

    /// <summary>Adds a component; it gets <see cref="Component.Created"/> at once and is activated if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (ComponentTypeInfo.WhyNotUsable(type) is { } unusable)
            throw new ArgumentException(unusable + ".", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        Engine.CheckThread("SceneObject.AddComponent");
        if (Dead) throw new InvalidOperationException($"Cannot add a component to destroyed \"{_name}\".");
        AttachComponentWhileBuilding(component);
        Engine.World.RunCreated(component);
        if (!component.Dead) Engine.World.RefreshComponent(component);
        return component;
    }

    internal void AttachComponentWhileBuilding(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    /// <summary>The first live component assignable to <typeparamref name="T"/> (interfaces and base types too).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].Dead) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Dead) return _components[i];
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first, this object first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    private void CollectComponents<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyCache) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].Dead) found.Add(match);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectComponents(found, includeInactive);
    }

    /// <summary>The first ancestor-or-self component of <typeparamref name="T"/>.</summary>
    public T? GetComponentInParents<T>(bool includeSelf = true) where T : class
    {
        for (var node = includeSelf ? this : _parent; node is not null; node = node._parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a relative path such as "Panel/Button"; inactive objects are found too.</summary>
    public SceneObject? FindChild(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var node = this;
        int start = 0;
        while (start <= relativePath.Length)
        {
            int slash = relativePath.IndexOf('/', start);
            int end = slash < 0 ? relativePath.Length : slash;
            var part = relativePath.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                SceneObject? next = null;
                var kids = node._children;
                for (int i = 0; i < kids.Count; i++)
                    if (!kids[i].Dead && part.SequenceEqual(kids[i]._name)) { next = kids[i]; break; }
                if (next is null) return null;
                node = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return node;
    }

    /// <summary>Deferred: the object and its subtree go away at the end of the current frame.</summary>
    public void Destroy()
    {
        Engine.CheckThread("SceneObject.Destroy");
        if (Dead || DestroyPending) return;
        DestroyPending = true;
        Engine.World.QueueDestroy(this);
    }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Dead ? $"{_name} (destroyed)" : Path;
}
