using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// What the frame loop needs to know about a component type, found once per type: whether it
/// overrides the per-frame hooks. Components that do not tick cost nothing per frame.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasTick { get; }
    public bool HasLateTick { get; }

    private ComponentTypeInfo(Type type)
    {
        HasTick = Overrides(type, "Tick");
        HasLateTick = Overrides(type, "LateTick");
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
