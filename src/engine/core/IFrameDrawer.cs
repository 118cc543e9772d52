namespace Engine;

/// <summary>Draws the frame. Runs after the late ticks and before the end-of-frame waits resume.</summary>
public interface IFrameDrawer
{
    void Draw(GameEngine engine);
}
