using System.Runtime.CompilerServices;
using Engine;
using HotAssembly;

namespace Launcher;

/// <summary>The hot-assembly runtime of an engine: one per engine, so a second hand-over finds the game already loaded.</summary>
internal static class GameCode
{
    private static readonly ConditionalWeakTable<GameEngine, HotAssemblyRuntime> Runtimes = new();

    internal static HotAssemblyRuntime RuntimeOf(GameEngine engine) => Runtimes.GetValue(engine, e => new HotAssemblyRuntime(e));
}
