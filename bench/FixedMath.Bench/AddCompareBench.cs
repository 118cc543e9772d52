/*
 * Compares addition and ordering of Fix32 and Fix64 with the same work on plain longs. In both
 * classes Setup draws two raw arrays and wraps those same values in the fixed-point types, so
 * index i holds the same operands for all contenders. The loops fold their results into a returned
 * value, which stops the JIT from removing the work.
 */
using BenchmarkDotNet.Attributes;

namespace FixedMath.Bench;

[MemoryDiagnoser]
public class AddBench
{
    /// <summary>
    /// Also passed as OperationsPerInvoke, which divides the measured time, so the per-operation
    /// figures are right only while the arrays hold N elements.
    /// </summary>
    private const int N = Inputs.Count;
    private long[] _a = [], _b = [];
    private Fix32[] _fa = [], _fb = [];
    private Fix64[] _ga = [], _gb = [];

    [GlobalSetup]
    public void Setup()
    {
        _a = Inputs.Raws(1, 1L << 40);
        _b = Inputs.Raws(2, 1L << 40);
        (_fa, _fb, _ga, _gb) = (Inputs.Fix32s(_a), Inputs.Fix32s(_b), Inputs.Fix64s(_a), Inputs.Fix64s(_b));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public long LongAdd()
    {
        long s = 0;
        // XOR folds the sums without a growing total: 5 ^ 3 is 6, and folding 3 in again gives
        // back 5.
        for (var i = 0; i < _a.Length; i++) s ^= _a[i] + _b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32Add()
    {
        long s = 0;
        for (var i = 0; i < _fa.Length; i++) s ^= (_fa[i] + _fb[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Add()
    {
        long s = 0;
        for (var i = 0; i < _ga.Length; i++) s ^= (_ga[i] + _gb[i]).RawValue;
        return s;
    }
}

[MemoryDiagnoser]
public class CompareBench
{
    private const int N = Inputs.Count;
    private long[] _a = [], _b = [];
    private Fix32[] _fa = [], _fb = [];
    private Fix64[] _ga = [], _gb = [];

    [GlobalSetup]
    public void Setup()
    {
        _a = Inputs.Raws(3, 1L << 40);
        _b = Inputs.Raws(4, 1L << 40);
        (_fa, _fb, _ga, _gb) = (Inputs.Fix32s(_a), Inputs.Fix32s(_b), Inputs.Fix64s(_a), Inputs.Fix64s(_b));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public int LongLess()
    {
        var n = 0;
        // Turning the comparison into 1 or 0 makes the total the number of pairs with a below b.
        for (var i = 0; i < _a.Length; i++) n += _a[i] < _b[i] ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int Fix32Less()
    {
        var n = 0;
        for (var i = 0; i < _fa.Length; i++) n += _fa[i] < _fb[i] ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int Fix64Less()
    {
        var n = 0;
        for (var i = 0; i < _ga.Length; i++) n += _ga[i] < _gb[i] ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int Fix32CompareTo()
    {
        var n = 0;
        // Adds up the signed results, so the total may be negative and isn't a count like those
        // above.
        for (var i = 0; i < _fa.Length; i++) n += _fa[i].CompareTo(_fb[i]);
        return n;
    }
}
