using BenchmarkDotNet.Running;
using EngineUi.Bench;

// "--gc-check" runs 600 steady frames of the 1,000-object scene and reports collections and
// allocated bytes directly; anything else goes to BenchmarkDotNet.
if (args is ["--gc-check", ..])
{
    using var scene = new UiBenchScene();
    scene.Host.Step(60);
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    int gen0 = GC.CollectionCount(0);
    long shaped = scene.Ui.Texts.ShapeCount;
    long layouts = scene.Ui.LayoutPasses;
    scene.Host.Engine.FrameStats.Reset();
    scene.Host.Step(args.Length > 1 ? int.Parse(args[1]) : 600);
    Console.WriteLine($"objects: {scene.ObjectCount}, draw commands per frame: {scene.Ui.DrawList.Count}");
    Console.WriteLine($"{(args.Length > 1 ? args[1] : "600")} steady frames: gen-0 collections {GC.CollectionCount(0) - gen0}, allocated {GC.GetAllocatedBytesForCurrentThread() - bytes} bytes, " +
                      $"texts shaped {scene.Ui.Texts.ShapeCount - shaped}, layout passes {scene.Ui.LayoutPasses - layouts}");
    Console.WriteLine("frame statistics (in-process, headless, no painting): " + scene.Host.Engine.FrameStats.Summary());
    return 0;
}
// "--frames [--window] [N]": N frames (default 600) of the scene with one label changing its text
// every frame, each frame timed: headless (engine work) or in a window (engine work and the whole frame).
if (args is ["--frames", ..])
{
    bool window = args.Contains("--window");
    var count = args.Skip(1).Where(a => a != "--window").Select(int.Parse).DefaultIfEmpty(600).First();
    return FrameTimes.Run(window, count);
}
BenchmarkSwitcher.FromAssembly(typeof(UiFrameBenchmarks).Assembly).Run(args);
return 0;
