using System.Reflection;
using System.Runtime.Loader;

namespace HotAssembly;

/// <summary>
/// The load context of downloaded game code. A reference to an assembly the process already runs
/// (the engine, the UI, the math library, the launcher, the framework) resolves to that very
/// assembly, so a <c>Fix32</c> or a component base in game code is the launcher's own type; a
/// reference to another game assembly loaded from the package resolves within this context.
/// </summary>
internal sealed class GameLoadContext(bool collectible) : AssemblyLoadContext("downloaded-game", collectible)
{
    protected override Assembly? Load(AssemblyName name)
    {
        foreach (var loaded in Assemblies)
            if (string.Equals(loaded.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase)) return loaded;
        // Returning null defers to the default context, which holds the launcher's and the framework's assemblies.
        return null;
    }
}
