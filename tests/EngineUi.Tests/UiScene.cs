using System.Numerics;
using Engine;
using Engine.Ui;

namespace EngineUi.Tests;

/// <summary>A headless engine with a small screen, for UI tests.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 400, int height = 300)
    {
        Host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, ScreenWidth = width, ScreenHeight = height });
        Ui = UiSystem.For(Host.Engine);
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public GameEngine Engine => Host.Engine;

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The colour of the last fill command covering a window pixel (y down), or null.</summary>
    public ColorRgba? FillAt(float x, float y)
    {
        ColorRgba? found = null;
        foreach (var c in Ui.DrawList.Commands)
            if (c.Kind == DrawKind.Fill && x >= c.X && x < c.X + c.Width && y >= c.Y && y < c.Y + c.Height)
                found = c.Color;
        return found;
    }

    public void Dispose() => Host.Dispose();
}
