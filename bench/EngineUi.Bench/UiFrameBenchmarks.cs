using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Text;
using Engine.Ui;

namespace EngineUi.Bench;

[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private UiBenchScene _scene = null!;
    private RectArea _moved = null!;
    private TextImageCache _cache = null!;
    private TextRequest _request;
    private TextRequest _hugeWrapped, _hugeLine;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiBenchScene();
        _moved = _scene.Host.Component<RectArea>("Canvas0/Label0");
        _cache = new TextImageCache();
        _request = new TextRequest("Downloading resources, please do not exit the game!", "en", 24, 0, HorizontalAlign.Left);
        _cache.Get(_request);
        // The strings that once made a 352 MB image and a 996,057-pixel-wide line, in a 400x300 label.
        var huge = string.Concat(Enumerable.Repeat("lorem ipsum dolor sit amet ", 7_500))[..200_000];
        _hugeWrapped = new TextRequest(huge, "en", 24, 400, HorizontalAlign.Left, 400, 300, TextFit.Clip);
        _hugeLine = new TextRequest(huge[..100_000], "en", 24, 0, HorizontalAlign.Left, 400, 300, TextFit.Clip);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    /// <summary>A whole engine frame with nothing changed: lifecycle, frame tasks, draw submission, texts from cache.</summary>
    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _scene.Host.Step();

    /// <summary>A frame in which one area moves, so the layout of all 1,000 objects is walked again.</summary>
    [Benchmark]
    public void FrameWithLayoutChange()
    {
        _moved.LowerLeftOffset += new Vector2((_flip++ & 1) == 0 ? 1 : -1, 0);
        _scene.Host.Step();
    }

    /// <summary>What a label costs per frame once its text is shaped.</summary>
    [Benchmark]
    public TextImage TextFromCache() => _cache.Get(_request);

    /// <summary>What the cache saves: shaping and rasterising the same line again.</summary>
    [Benchmark]
    public TextImage ShapeLine() => new TextShaper().Render(_request);

    /// <summary>A 200,000-character wrapped label in a 400x300 area: costs what the area shows.</summary>
    [Benchmark]
    public TextImage HugeWrappedLabel() => new TextShaper().Render(_hugeWrapped);

    /// <summary>A 100,000-character single line in the same area.</summary>
    [Benchmark]
    public TextImage HugeSingleLine() => new TextShaper().Render(_hugeLine);
}
