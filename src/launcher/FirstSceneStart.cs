using Engine;

namespace Launcher;

/// <summary>
/// Tells a game that started from one that did not: the first scene's load failed (no such scene,
/// bad JSON, an unknown type or field) or a component of it failed its Created. Without this a
/// failed start looks to the player like a slow one. It outlives the hand-over's component, which
/// the scene it loads replaces.
/// </summary>
internal static class FirstSceneStart
{
    internal static void Watch(GameEngine engine, SceneLoadOperation load, Action<string> notStarted)
    {
        (Component Component, Exception Error)? first = null;
        void OnFailed(Component component, Exception error) => first ??= (component, error);
        engine.World.ComponentFailed += OnFailed;
        load.Completed += op =>
        {
            engine.World.ComponentFailed -= OnFailed;
            // A later hand-over's load took its place; that one gives the verdict.
            if (op.Superseded) return;
            if (!op.Succeeded)
                notStarted($"the game's first scene \"{op.SceneName}\" cannot be loaded, the game is not started: {op.Error}");
            else if (first is var (component, error))
                notStarted($"the game's first scene \"{op.SceneName}\" did not start, the game is not started: {component} threw from Created: {error.GetType().Name}: {error.Message}");
        };
    }
}
