/*
 * Measures engine frames on a headless host that Setup fills once and both benchmarks then share.
 * Setup registers this assembly's component types, builds the scene, parses a template and steps
 * ten frames, so measuring begins on a running scene. Each benchmark advances that same scene, and
 * Cleanup disposes the host.
 */
using System.Collections;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Engine.Bench;

/// <summary>One engine frame with many objects: ticking components, idle components, waiting frame tasks.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;
    private ObjectTemplate _template = null!;

    [Params(1000)]
    public int Objects;

    public sealed class Ticker : Component
    {
        public int Count;
        protected override void Tick() => Count++;
    }

    public sealed class Idle : Component { }

    public sealed class TaskOwner : Component { }

    /// <summary>
    /// One wait object serves every task, so looping allocates no new one.
    /// </summary>
    private static readonly SecondsWait Quarter = new(0.25f);

    private static IEnumerator Waiting()
    {
        while (true)
        {
            yield return null;
            yield return Quarter;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new EngineOptions { LogToConsole = false, LogToFile = false });
        // The template's JSON names Ticker by its full type name, with "+" for nesting, so the
        // types are registered first.
        _host.Engine.Types.Add(typeof(FrameBenchmarks).Assembly);
        var root = new SceneObject("Root");
        for (int i = 0; i < Objects; i++)
        {
            var o = new SceneObject("O" + i, root);
            o.AddComponent<Ticker>();
            o.AddComponent<Idle>();
            o.AddComponent<TaskOwner>().StartTask(Waiting());
        }
        var json = new StringBuilder("{\"objects\":[{\"name\":\"T\",\"components\":[{\"type\":\"Engine.Bench.FrameBenchmarks+Ticker\"}]}");
        // 49 children plus the root T make 50 objects; child C7 sets Count to 7.
        for (int i = 0; i < 49; i++)
            json.Append($",{{\"name\":\"C{i}\",\"parent\":\"T\",\"components\":[{{\"type\":\"Engine.Bench.FrameBenchmarks+Ticker\",\"fields\":{{\"Count\":{i}}}}}]}}");
        json.Append("]}");
        _template = ObjectTemplate.Parse(Encoding.UTF8.GetBytes(json.ToString()), "bench.template.json");
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>1,000 ticking components, 1,000 idle ones and 1,000 waiting frame tasks.</summary>
    [Benchmark]
    public void SteadyFrame() => _host.Step();

    /// <summary>A 50-object template instantiated and destroyed at the end of the frame.</summary>
    [Benchmark]
    public void InstantiateAndDestroyTemplate()
    {
        _host.Engine.Instantiate(_template).Destroy();
        // This step also runs the 1,000 scene objects, so compare with SteadyFrame to see the
        // template's own cost.
        _host.Step();
    }
}
