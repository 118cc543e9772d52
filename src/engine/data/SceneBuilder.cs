namespace Engine;

/// <summary>
/// Turns a parsed file into live objects in two steps. <see cref="Build"/> creates the objects and
/// components detached from the world and sets every configured field, so a bad file fails before
/// anything changes. <see cref="Attach"/> then puts the tree in the world and runs the hooks:
/// Created for every component in file order, then Activated for the active ones in file order.
/// </summary>
internal static class SceneBuilder
{
    internal sealed class Built
    {
        public required List<SceneObject> Objects { get; init; }
        public required List<SceneObject> Roots { get; init; }
        public required List<Component> Components { get; init; }
    }

    /// <summary>
    /// How deep templates may instantiate templates from their own hooks. A template that instantiates
    /// itself from Created would otherwise recurse until the stack runs out and the process aborts.
    /// </summary>
    public const int MaxNestedInstantiations = 32;

    // One engine per thread, so the nesting of its hooks is the thread's.
    [ThreadStatic] private static int t_depth;

    public static SceneObject InstantiateTemplate(GameEngine engine, ObjectTemplate template, SceneObject? parent)
    {
        if (parent is not null && !parent.IsAlive) throw new InvalidOperationException($"Cannot instantiate \"{template.Name}\" under destroyed \"{parent.Name}\".");
        if (t_depth >= MaxNestedInstantiations)
            throw new InvalidOperationException(
                $"Template \"{template.Name}\" ({template.File}) is instantiated {MaxNestedInstantiations} levels deep from the hooks of " +
                "the templates it is instantiated in; does it instantiate itself from its Created hook?");
        t_depth++;
        try
        {
            var built = Build(engine, template);
            Attach(engine, built, parent);
            return built.Roots[0];
        }
        finally
        {
            t_depth--;
        }
    }

    public static Built Build(GameEngine engine, SceneDocument doc)
    {
        var objects = new List<SceneObject>(doc.Objects.Count);
        var roots = new List<SceneObject>();
        var components = new List<Component>();
        var byId = new Dictionary<string, object>(StringComparer.Ordinal);
        var entries = new List<(Component Component, SceneDocument.ComponentEntry Entry, string Where)>();

        foreach (var o in doc.Objects)
        {
            var obj = new SceneObject(engine, o.Name) { Layer = o.Layer };
            obj.SetActiveSelfWhileBuilding(o.Active);
            if (o.ParentId is null) roots.Add(obj);
            else ((SceneObject)byId[o.ParentId]).AttachChildWhileBuilding(obj);
            byId[o.Id] = obj;
            objects.Add(obj);
            foreach (var c in o.Components)
            {
                var where = $"{o.Describe()} > {c.Describe()}";
                var type = engine.Types.Find(c.TypeName)
                    ?? throw new SceneDataException(doc.File, where, $"unknown type \"{c.TypeName}\" (not in any registered assembly; names are full type names)");
                if (ComponentTypeInfo.WhyNotUsable(type) is { } unusable)
                    throw new SceneDataException(doc.File, where, unusable);
                if (type.GetConstructor(Type.EmptyTypes) is null)
                    throw new SceneDataException(doc.File, where, $"\"{c.TypeName}\" has no parameterless constructor");
                Component component;
                try { component = (Component)Activator.CreateInstance(type)!; }
                catch (System.Reflection.TargetInvocationException ex)
                {
                    throw new SceneDataException(doc.File, where, $"the constructor failed: {ex.InnerException?.Message}", ex.InnerException);
                }
                obj.AttachComponentWhileBuilding(component);
                if (!c.Enabled) component.SetEnabledWhileBuilding(false);
                if (c.Id is not null) byId[c.Id] = component;
                components.Add(component);
                entries.Add((component, c, where));
            }
        }

        var binder = new FieldBinder(doc.File, byId);
        foreach (var (component, entry, where) in entries)
            binder.Bind(component, entry.Fields, where);
        foreach (var (component, _, where) in entries)
            CheckConfigured(doc.File, component, where);

        return new Built { Objects = objects, Roots = roots, Components = components };
    }

    private static void CheckConfigured(string file, Component component, string where)
    {
        try { component.InvokeCheckConfigured(); }
        catch (ConfiguredValueException ex)
        {
            throw new SceneDataException(file, $"{where} > field \"{ex.Field}\"", ex.Problem, ex);
        }
        catch (Exception ex)
        {
            throw new SceneDataException(file, where, $"the configured values were refused: {ex.Message}", ex);
        }
    }

    public static void Attach(GameEngine engine, Built built, SceneObject? parent)
    {
        foreach (var root in built.Roots)
        {
            if (parent is null) engine.World.AddRoot(root);
            else parent.AttachChildWhileBuilding(root);
        }
        // Parents come before their children in the file, so one pass settles active-in-hierarchy.
        foreach (var obj in built.Objects) obj.ActiveInHierarchyCache = obj.ComputeActiveInHierarchy();
        foreach (var c in built.Components)
            if (!c.Dead) engine.World.RunCreated(c);
        foreach (var c in built.Components)
            if (!c.Dead && c.OwnerOrNull is { Dead: false }) engine.World.RefreshComponent(c);
    }
}
