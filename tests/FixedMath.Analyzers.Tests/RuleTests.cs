/*
 * Runs a table of small class members through the analyzer, each one twice. Probe.Source wraps the
 * member in a class, and AnalyzerRun.Expect compares the diagnostics with the markup. The first
 * run marks the whole assembly and expects exactly the marked spans; the second drops both the
 * mark and the markup and expects silence. A new case therefore needs only a name and a member
 * that compiles inside the probe class.
 */
namespace FixedMath.Analyzers.Tests;

/// <summary>
/// Each case is one member of a class in simulation code; its markup says where diagnostics are
/// expected. The same member with the whole assembly unmarked must give none. Cases without markup
/// are the look-alikes that are deterministic and must stay quiet in marked code too.
/// </summary>
public class RuleTests
{
    /// <summary>
    /// Spans state how much of an expression one diagnostic covers. In (int)((float)fixes[0] * 2f +
    /// 1f) a single span wraps the whole, so the cast and literals inside must not be reported
    /// again. Nested spans mean two diagnostics: creating a thread and calling Start on it give one
    /// FXD005 inside another. Values that flow into a declaration already reported, such as a =
    /// 0.5f, carry no markup and must stay quiet. Members may use the fields declared in Probe,
    /// such as fixes, names and ids.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // Floating point: declarations, literals, arithmetic, comparisons, conversions, values read from elsewhere.
        { "a planted float", "float {|FXD001:speed|} = 1.5f;" },
        { "a float in a generic", "List<double> {|FXD001:speeds|} = new();" },
        { "a float parameter and result", "void Move(float {|FXD001:dx|}) { } double {|FXD001:Rate|}() => 0;" },
        { "a float local inside a method", "void M() { var {|FXD001:half|} = 0.5; half = 0.25; {|FXD001:half *= 2|}; }" },
        { "values flowing into reported declarations", "float {|FXD001:a|} = 1; double {|FXD001:B|}() { return 2; } void Set(float {|FXD001:v|}) => a = 0.5f; void M() => Set(0.5f);" },
        { "a float literal into Fix32", "Fix32 M() => new Fix32({|FXD001:0.5f|});" },
        { "float arithmetic reported once, outermost", "int M() => {|FXD001:(int)((float)fixes[0] * 2f + 1f)|};" },
        { "a float comparison", "bool M(Fix32 a) => {|FXD001:(float)a > 1|};" },
        { "floats handed to the simulation layer", "void M() => BattleTools.GenerateRandomPosition({|FXD001:(double)Fix64.Pi|}, {|FXD001:0|}, default, Fix32.One, out _, out _);" },
        { "a float read from the simulation layer", "string M() => {|FXD001:BattleTools.NormalizeAngle(370)|}.ToString();" },
        { "a float vector of the layer", "Fix32 M() => new Fix32({|FXD001:new BattleLogic.MathUtil.Vector2(1, 2).x|});" },
        { "Fix32 arithmetic is fine", "Fix32 M(Fix32 a) => a * Fix32.Half + Fix32.Sqrt(a);" },
        { "decimal is fine", "decimal M(decimal a) => a / 3m;" },

        // System.Math and MathF: their floating-point functions, not their exact integer ones.
        { "Math.Sqrt", "Fix32 M() => new Fix32({|FXD002:Math.Sqrt(2)|});" },
        { "Math.PI", "Fix32 M() => new Fix32({|FXD002:Math.PI|});" },
        { "MathF.Sin, its argument included", "Fix32 M(Fix32 a) => new Fix32({|FXD002:MathF.Sin((float)a)|});" },
        { "integer Math.Min is fine", "int M(int a, int b) => Math.Min(a, b) + Math.Abs(a);" },

        // The wall clock and the engine's frame time.
        { "DateTime.Now", "long M() => {|FXD003:DateTime.Now|}.Ticks;" },
        { "DateTime.UtcNow and a Stopwatch", "long M() => {|FXD003:DateTime.UtcNow|}.Ticks + {|FXD003:Stopwatch.GetTimestamp()|};" },
        { "Environment.TickCount", "int M() => {|FXD003:Environment.TickCount|};" },
        { "the engine's frame time", "Fix32 M(Engine.FrameTime time) => new Fix32({|FXD003:time.Delta|});" },
        { "a timestamp's arithmetic is fine", "long M(DateTime start) => (start + TimeSpan.FromSeconds(1)).Ticks;" },

        // Randomness that no seed reproduces.
        { "new Random()", "int M() => {|FXD004:new Random()|}.Next(6);" },
        { "Random.Shared", "int M() => {|FXD004:Random.Shared|}.Next(6);" },
        { "Guid.NewGuid", "Guid M() => {|FXD004:Guid.NewGuid()|};" },
        { "a seeded Random is fine", "int M(int seed) => new Random(seed).Next(6);" },

        // Threads and tasks.
        { "Task.Run", "void M() => {|FXD005:Task.Run(() => { })|};" },
        { "a thread", "void M() => {|FXD005:{|FXD005:new System.Threading.Thread(() => { })|}.Start()|};" },
        { "await", "async void M() { {|FXD005:await {|FXD005:Task.Yield()|}|}; }" },
        { "lock", "void M(object gate) { {|FXD005:lock (gate) { }|} }" },

        // Hash-ordered enumeration.
        { "a Dictionary iteration", "void M() { foreach (var pair in {|FXD006:names|}) { } }" },
        { "a Dictionary's keys", "void M() { foreach (var key in {|FXD006:names.Keys|}) { } }" },
        { "a concurrent dictionary's keys", "void M(System.Collections.Concurrent.ConcurrentDictionary<int, int> map) { foreach (var key in {|FXD006:map.Keys|}) { } }" },
        { "a HashSet through LINQ", "int[] M() => {|FXD006:ids|}.Select(i => i * 2).ToArray();" },
        { "a HashSet into a list", "List<int> M() => new List<int>({|FXD006:ids|});" },
        { "a HashSet joined into text", "string M() => string.Join(\",\", {|FXD006:ids|});" },
        { "a HashSet spread", "int[] M() => [.. {|FXD006:ids|}];" },
        { "order-free queries of a HashSet are fine", "bool M() => ids.Count() > 2 && ids.Any(i => i > 1) && ids.Contains(3) && ids.Max() > 0;" },
        { "ordering a HashSet first is fine", "int M() => ids.Order().First();" },
        { "a lookup in a Dictionary is fine", "string M() => names[1] + names.Count;" },
        { "a List iteration is fine", "void M() { foreach (var f in fixes) { } }" },

        // Fix32's whole-unit default ordering.
        { "List<Fix32>.Sort()", "void M() => {|FXD007:fixes.Sort()|};" },
        { "Array.Sort of Fix32", "void M() => {|FXD007:Array.Sort(fixArray)|};" },
        { "OrderBy a Fix32 key", "Fix32 M() => {|FXD007:fixes.OrderBy(f => f)|}.First();" },
        { "a sort with a null comparer", "void M() => {|FXD007:fixes.Sort(0, 2, null)|};" },
        { "Max of Fix32", "Fix32 M() => {|FXD007:fixes.Max()|};" },
        { "a SortedSet of Fix32", "SortedSet<Fix32> M() => {|FXD007:new SortedSet<Fix32>()|};" },
        { "Fix32.CompareTo", "int M(Fix32 a, Fix32 b) => {|FXD007:a.CompareTo(b)|};" },
        { "Comparer<Fix32>.Default", "object M() => {|FXD007:Comparer<Fix32>.Default|};" },
        { "a sort on the raw values is fine", "void M() { fixes.Sort((a, b) => a.GetRawValue.CompareTo(b.GetRawValue)); _ = fixes.OrderBy(f => f.GetRawValue); }" },
        { "a sort of Fix64 is fine", "void M(List<Fix64> wide) => wide.Sort();" },
        { "a sort of integers is fine", "void M() { Array.Sort(numbers); _ = numbers.OrderBy(n => n); }" },
    };

    /// <summary>
    /// The two runs guard against opposite mistakes: the first catches a rule that misses code or
    /// reports the wrong span, the second a rule that ignores the mark and fires everywhere. A case
    /// without markup must be quiet in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Marked_code_is_flagged_where_marked_and_unmarked_code_is_not(string name, string member)
    {
        // The name serves only to label the case in the test output; the discard shows that it is
        // left unused on purpose.
        _ = name;
        // The attribute has no arguments, so the whole assembly counts as simulation code. Its
        // short name resolves through the using of FixedMath that the probe source contains.
        await AnalyzerRun.Expect([("/Probe.cs", Probe.Source("[assembly: SimulationCode]", member))]);
        // The markup has to go as well as the mark, since any span left in the text would still
        // demand a diagnostic.
        await AnalyzerRun.Expect([("/Probe.cs", Probe.Source("", AnalyzerRun.WithoutMarkup(member)))]);
    }
}
