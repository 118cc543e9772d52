using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// What the frame loop needs to know about a component type, found once per type: whether it
/// overrides the per-frame hooks. Components that do not tick cost nothing per frame.
/// </summary>
internal sealed class ComponentTypeInfo
{
    // Weakly keyed: a type from a collectible load context (downloaded game code) must not be kept
    // alive by the engine once its components are gone, or the context can never unload.
    private static readonly ConditionalWeakTable<Type, ComponentTypeInfo> Cache = new();

    public bool HasTick { get; }
    public bool HasLateTick { get; }

    private ComponentTypeInfo(Type type)
    {
        HasTick = Overrides(type, "Tick");
        HasLateTick = Overrides(type, "LateTick");
    }

    public static ComponentTypeInfo Of(Type type) => Cache.GetValue(type, static t => new ComponentTypeInfo(t));

    /// <summary>Null when <paramref name="type"/> can be added to an object; otherwise why not, for the error message.</summary>
    public static string? WhyNotUsable(Type type)
    {
        if (typeof(Component).IsAssignableFrom(type))
            return type.IsAbstract || type.IsGenericTypeDefinition ? $"\"{type.FullName}\" is not a concrete component type" : null;
        // A plugin that ships its own copy of the engine's assembly derives from that copy's Component,
        // which the running engine cannot use; saying only "not a component" sends its author the wrong way.
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.FullName == typeof(Component).FullName && t.Assembly != typeof(Component).Assembly)
                return $"\"{type.FullName}\" derives from {t.FullName} of a second copy of the engine ({Describe(t.Assembly)}), " +
                       $"not from the running engine ({Describe(typeof(Component).Assembly)}); leave {typeof(Component).Assembly.GetName().Name}.dll out of the plugin so it binds to the running one";
        }
        return $"\"{type.FullName}\" is not a concrete component type";
    }

    private static string Describe(Assembly assembly)
    {
        var context = AssemblyLoadContext.GetLoadContext(assembly)?.Name ?? "?";
        return string.IsNullOrEmpty(assembly.Location)
            ? $"{assembly.FullName}, loaded from memory in load context \"{context}\""
            : $"{assembly.Location}, load context \"{context}\"";
    }

    private static bool Overrides(Type type, string name)
    {
        // Walk up to the first override of the hook; a same-named method that hides it does not count.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
            }
        }
        return false;
    }
}
