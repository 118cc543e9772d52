using Engine;
using HotAssembly;

namespace Launcher;

/// <summary>The hot-assembly runtime of an engine: one per engine, so a second hand-over finds the game already loaded.</summary>
internal static class GameCode
{
    internal static HotAssemblyRuntime RuntimeOf(GameEngine engine) => engine.Services.GetOrAdd(static e => new HotAssemblyRuntime(e));
}
