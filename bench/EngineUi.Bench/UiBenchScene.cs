using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;

namespace EngineUi.Bench;

/// <summary>
/// A headless engine with over 1,000 UI objects on screen (1,220): 10 canvases, each with a
/// background, 30 wrapped labels in four scripts with a small panel inside each, and 30 buttons with
/// their label children, plus a ticking component with a frame task per canvas, so a frame
/// exercises every part of the loop. Every text is distinct (600 blocks to shape).
/// </summary>
public sealed class UiBenchScene : IDisposable
{
    public const int Canvases = 10;

    public UiBenchScene()
    {
        Host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false, ScreenWidth = 1080, ScreenHeight = 2400 });
        Build(Host.Engine);
        Host.Step(5);
        Ui = UiSystem.For(Host.Engine);
        ObjectCount = CountObjects(Host.Engine);
    }

    /// <summary>
    /// Puts the scene's objects in <paramref name="engine"/> (any host's) without running a frame.
    /// Every label has a text of its own, so the first frame shapes each of them.
    /// </summary>
    /// <param name="variant">Appended to every text, so a second page has texts of its own.</param>
    public static void Build(GameEngine engine, string variant = "")
    {
        UiSystem.For(engine);
        var sentences = new[] { "Checking for updates...", "正在下载资源，请不要退出游戏！", "جارٍ تنزيل الموارد، يرجى عدم الخروج من اللعبة!", "กำลังดาวน์โหลดทรัพยากร" };
        var languages = new[] { "en", "zh-Hans", "ar", "th" };
        for (int c = 0; c < Canvases; c++)
        {
            var canvas = UiBuilder.Canvas("Canvas" + c, sortingOrder: c);
            canvas.SceneObject.AddComponent<TickingWorker>();
            UiBuilder.Panel(canvas.SceneObject, "Back", new ColorRgba(0.1f, 0.1f, 0.2f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 2400));
            for (int i = 0; i < 30; i++)
            {
                var pos = new Vector2(20 + i % 3 * 340, 2300 - i * 70);
                var label = UiBuilder.Label(canvas.SceneObject, "Label" + i, $"{sentences[i % 4]} {c}.{i}{variant}", 22, ColorRgba.White,
                    Vector2.Zero, pos + new Vector2(160, 0), new Vector2(320, 60), language: languages[i % 4]);
                label.Wraps = true;
                UiBuilder.Panel(label.SceneObject, "Deco", new ColorRgba(0.3f, 0.3f, 0.3f, 0.5f), Vector2.Zero, new Vector2(5, 5), new Vector2(10, 10));
                var button = UiBuilder.Button(canvas.SceneObject, "Button" + i, $"Go {c}.{i}{variant}", new ColorRgba(0.2f, 0.6f, 0.2f),
                    Vector2.Zero, pos + new Vector2(160, -30), new Vector2(120, 30), 16);
                button.AddClickListener(() => { });
            }
        }
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public int ObjectCount { get; }

    public void Dispose() => Host.Dispose();

    public static int CountObjects(GameEngine engine)
    {
        int n = 0;
        void Walk(SceneObject o) { n++; foreach (var child in o.Children) Walk(child); }
        foreach (var root in engine.World.Roots) Walk(root);
        return n;
    }

    /// <summary>Per-frame game work the UI sits beside: a tick and a frame task that waits a frame at a time.</summary>
    public sealed class TickingWorker : Component
    {
        public int Ticks;

        protected override void Activated() => StartTask(Loop());
        protected override void Tick() => Ticks++;

        private IEnumerator Loop()
        {
            while (true) yield return null;
        }
    }
}
