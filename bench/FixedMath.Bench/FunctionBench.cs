/*
 * Times fixed-point roots, logarithm, power and inverse trigonometry beside Math calls. Setup
 * draws raw values suited to each function's domain and converts them to doubles and fixed-point
 * numbers, so both sides work on the same inputs. Fixed-point results are folded by raw value with
 * XOR, and doubles are summed, so the returned totals can't be compared with each other.
 */
using BenchmarkDotNet.Attributes;

namespace FixedMath.Bench;

/// <summary>Square roots, logarithm, power and inverse trigonometry against their double counterparts.</summary>
[MemoryDiagnoser]
public class FunctionBench
{
    private const int N = Inputs.Count;
    private double[] _positive = [], _unit = [], _y = [], _x = [];
    private Fix32[] _p32 = [];
    private Fix64[] _p64 = [], _u64 = [], _y64 = [], _x64 = [], _exp64 = [];

    [GlobalSetup]
    public void Setup()
    {
        // Square root and logarithm share these inputs, which must be above zero because the
        // logarithm has no finite value there.
        var positive = Inputs.PositiveRaws(10, 1L << 30);
        // At the 65536 units to 1.0 used in ConvertBench, this magnitude is 1.0, the edge of the
        // domain of acos.
        var unit = Inputs.Raws(11, 65536);
        var y = Inputs.Raws(12, 1L << 22);
        // Leaving out zero keeps the pair (0, 0), which has no direction, away from atan2.
        var x = Inputs.Raws(13, 1L << 22, nonZero: true);
        // 4L << 16 is 262144 raw units, or 4.0, which keeps the powers moderate.
        var exp = Inputs.Raws(14, 4L << 16);
        (_positive, _unit, _y, _x) = (Inputs.Doubles(positive), Inputs.Doubles(unit), Inputs.Doubles(y), Inputs.Doubles(x));
        _p32 = Inputs.Fix32s(positive);
        (_p64, _u64, _y64, _x64, _exp64) = (Inputs.Fix64s(positive), Inputs.Fix64s(unit), Inputs.Fix64s(y), Inputs.Fix64s(x), Inputs.Fix64s(exp));
    }

    /// <summary>
    /// The class has this one baseline, so the ratios of the other functions are relative to a
    /// square root. To judge Fix64Ln, Fix64Atan2 or Fix64Acos, compare its time with that of the
    /// matching Math benchmark.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double MathSqrt()
    {
        double s = 0;
        for (var i = 0; i < _positive.Length; i++) s += Math.Sqrt(_positive[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32Sqrt()
    {
        long s = 0;
        for (var i = 0; i < _p32.Length; i++) s ^= Fix32.Sqrt(_p32[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Sqrt()
    {
        long s = 0;
        for (var i = 0; i < _p64.Length; i++) s ^= Fix64.Sqrt(_p64[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double MathLog()
    {
        double s = 0;
        for (var i = 0; i < _positive.Length; i++) s += Math.Log(_positive[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Ln()
    {
        long s = 0;
        for (var i = 0; i < _p64.Length; i++) s ^= Fix64.Ln(_p64[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Pow()
    {
        long s = 0;
        // Base and exponent are paired by index, and the positive bases allow fractional and
        // negative exponents.
        for (var i = 0; i < _p64.Length; i++) s ^= Fix64.Pow(_p64[i], _exp64[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double MathAtan2()
    {
        double s = 0;
        for (var i = 0; i < _y.Length; i++) s += Math.Atan2(_y[i], _x[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Atan2()
    {
        long s = 0;
        for (var i = 0; i < _y64.Length; i++) s ^= Fix64.Atan2(_y64[i], _x64[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double MathAcos()
    {
        double s = 0;
        for (var i = 0; i < _unit.Length; i++) s += Math.Acos(_unit[i]);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Acos()
    {
        long s = 0;
        for (var i = 0; i < _u64.Length; i++) s ^= Fix64.Acos(_u64[i]).RawValue;
        return s;
    }
}
