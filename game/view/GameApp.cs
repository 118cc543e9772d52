using Engine;

namespace Game.View;

/// <summary>
/// The game's application object, made from the package's "createapp" template: it outlives scene
/// changes and opens the battle when the game is started through it rather than by the launcher's
/// own hand-over.
/// </summary>
public sealed class GameApp : Component
{
    internal const string FirstScene = "StartScene";

    protected override void Created()
    {
        SceneObject.KeepAcrossScenes();
        if (Engine.Scenes.ActiveSceneName != FirstScene) Engine.Scenes.LoadSceneAsync(FirstScene);
    }
}
