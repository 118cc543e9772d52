/*
 * Pairs a Math call with its PlatformMath counterpart for each function, in loops that differ only
 * in that call. Setup fills the input arrays once from a seeded generator, and functions with the
 * same domain share an array. Each category has its own baseline, so a ratio compares two versions
 * of one function and not, say, pow with sin. The returned sums keep the calls alive and have no
 * other meaning.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace FixedMath.Bench;

/// <summary>
/// The library's correctly rounded double functions (behind <c>PlatformMath</c>) beside the
/// <c>Math</c> call each replaced, over the same inputs of battle magnitudes (angles within ±10 rad,
/// exponents within ±20, logarithms of (0, 10^6], powers of (0, 100] to [−4, 4], atan2 over ±1000).
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ElementaryBench
{
    private const int N = Inputs.Count;
    private double[] _angle = [], _exp = [], _positive = [], _unit = [], _wide = [], _y = [], _x = [], _base = [], _power = [];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the inputs from run to run. The arrays are drawn from this one
        // sequence in the order the tuples list them, so inserting or reordering a call changes
        // the values of those after it.
        var random = new Random(21);
        // NextDouble lies in [0, 1), so a draw of 0.75 between -10 and 10 gives 5. ToArray makes
        // the draws once; a lazy sequence would draw new numbers on each enumeration.
        double[] Uniform(double lo, double hi) => Enumerable.Range(0, N).Select(_ => lo + (hi - lo) * random.NextDouble()).ToArray();
        (_angle, _exp, _positive, _unit, _wide) = (Uniform(-10, 10), Uniform(-20, 20), Uniform(1e-6, 1e6), Uniform(-1, 1), Uniform(-100, 100));
        (_y, _x, _base, _power) = (Uniform(-1000, 1000), Uniform(-1000, 1000), Uniform(1e-3, 100), Uniform(-4, 4));
    }

    /// <summary>
    /// The angles span about 3.2 full turns (20 / 2π), so sine, cosine and tangent meet all four
    /// quadrants and both signs.
    /// </summary>
    [BenchmarkCategory("sin"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathSin() { double s = 0; foreach (var v in _angle) s += Math.Sin(v); return s; }

    [BenchmarkCategory("sin"), Benchmark(OperationsPerInvoke = N)]
    public double OwnSin() { double s = 0; foreach (var v in _angle) s += PlatformMath.Sin(v); return s; }

    [BenchmarkCategory("cos"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathCos() { double s = 0; foreach (var v in _angle) s += Math.Cos(v); return s; }

    [BenchmarkCategory("cos"), Benchmark(OperationsPerInvoke = N)]
    public double OwnCos() { double s = 0; foreach (var v in _angle) s += PlatformMath.Cos(v); return s; }

    /// <summary>
    /// Six poles of the tangent lie within ±10, at ±π/2, ±3π/2 and ±5π/2, so a few inputs may give
    /// very large terms that dominate the sum.
    /// </summary>
    [BenchmarkCategory("tan"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathTan() { double s = 0; foreach (var v in _angle) s += Math.Tan(v); return s; }

    [BenchmarkCategory("tan"), Benchmark(OperationsPerInvoke = N)]
    public double OwnTan() { double s = 0; foreach (var v in _angle) s += PlatformMath.Tan(v); return s; }

    /// <summary>
    /// Results run from about 2e-9 to 4.9e8, far from overflow and underflow.
    /// </summary>
    [BenchmarkCategory("exp"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathExp() { double s = 0; foreach (var v in _exp) s += Math.Exp(v); return s; }

    [BenchmarkCategory("exp"), Benchmark(OperationsPerInvoke = N)]
    public double OwnExp() { double s = 0; foreach (var v in _exp) s += PlatformMath.Exp(v); return s; }

    /// <summary>
    /// The inputs start at 1e-6 because the logarithm of 0 is minus infinity. They are spread
    /// evenly, not by magnitude, so about 90% lie above 100,000 and hardly any below 1.
    /// </summary>
    [BenchmarkCategory("log"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathLog() { double s = 0; foreach (var v in _positive) s += Math.Log(v); return s; }

    [BenchmarkCategory("log"), Benchmark(OperationsPerInvoke = N)]
    public double OwnLog() { double s = 0; foreach (var v in _positive) s += PlatformMath.Log(v); return s; }

    [BenchmarkCategory("log10"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathLog10() { double s = 0; foreach (var v in _positive) s += Math.Log10(v); return s; }

    [BenchmarkCategory("log10"), Benchmark(OperationsPerInvoke = N)]
    public double OwnLog10() { double s = 0; foreach (var v in _positive) s += PlatformMath.Log10(v); return s; }

    /// <summary>
    /// Asin and acos are defined only on [-1, 1]. One input outside it would give NaN, which would
    /// then stick in the sum.
    /// </summary>
    [BenchmarkCategory("asin"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathAsin() { double s = 0; foreach (var v in _unit) s += Math.Asin(v); return s; }

    [BenchmarkCategory("asin"), Benchmark(OperationsPerInvoke = N)]
    public double OwnAsin() { double s = 0; foreach (var v in _unit) s += PlatformMath.Asin(v); return s; }

    [BenchmarkCategory("acos"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathAcos() { double s = 0; foreach (var v in _unit) s += Math.Acos(v); return s; }

    [BenchmarkCategory("acos"), Benchmark(OperationsPerInvoke = N)]
    public double OwnAcos() { double s = 0; foreach (var v in _unit) s += PlatformMath.Acos(v); return s; }

    /// <summary>
    /// About 99% of these inputs are larger than 1 in magnitude, so the timing mostly reflects the
    /// flatter part of the curve.
    /// </summary>
    [BenchmarkCategory("atan"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathAtan() { double s = 0; foreach (var v in _wide) s += Math.Atan(v); return s; }

    [BenchmarkCategory("atan"), Benchmark(OperationsPerInvoke = N)]
    public double OwnAtan() { double s = 0; foreach (var v in _wide) s += PlatformMath.Atan(v); return s; }

    /// <summary>
    /// Two arrays are read by one index, which is in range up to N because Setup builds them with
    /// exactly N elements.
    /// </summary>
    [BenchmarkCategory("atan2"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathAtan2() { double s = 0; for (var i = 0; i < N; i++) s += Math.Atan2(_y[i], _x[i]); return s; }

    [BenchmarkCategory("atan2"), Benchmark(OperationsPerInvoke = N)]
    public double OwnAtan2() { double s = 0; for (var i = 0; i < N; i++) s += PlatformMath.Atan2(_y[i], _x[i]); return s; }

    /// <summary>
    /// Bases stay above zero because a negative base with a fractional power gives NaN. The extreme
    /// result, 0.001 to the power -4, is 1e12, so the sum stays finite.
    /// </summary>
    [BenchmarkCategory("pow"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathPow() { double s = 0; for (var i = 0; i < N; i++) s += Math.Pow(_base[i], _power[i]); return s; }

    [BenchmarkCategory("pow"), Benchmark(OperationsPerInvoke = N)]
    public double OwnPow() { double s = 0; for (var i = 0; i < N; i++) s += PlatformMath.Pow(_base[i], _power[i]); return s; }
}
