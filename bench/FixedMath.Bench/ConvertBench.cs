/*
 * Times conversions between floating point and the fixed-point types, in both directions. Setup
 * derives all the arrays from one set of raw values, so the contenders convert the same numbers.
 * The integer results are folded with XOR and the floating ones summed, only to keep the
 * conversions from being optimised away.
 */
using BenchmarkDotNet.Attributes;

namespace FixedMath.Bench;

[MemoryDiagnoser]
public class ConvertBench
{
    private const int N = Inputs.Count;
    private long[] _raws = [];
    private double[] _doubles = [];
    private float[] _floats = [];
    private Fix32[] _f32 = [];
    private Fix64[] _f64 = [];

    [GlobalSetup]
    public void Setup()
    {
        _raws = Inputs.Raws(9, 1L << 36);
        _doubles = Inputs.Doubles(_raws);
        // A float has 24 significant bits, so this narrowing may round, and Fix32FromFloat need
        // not fold to the same value as Fix32FromDouble.
        _floats = _doubles.Select(d => (float)d).ToArray();
        _f32 = Inputs.Fix32s(_raws);
        _f64 = Inputs.Fix64s(_raws);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public long DoubleScaleTruncate()
    {
        long s = 0;
        // The scale is 65536 raw units to 1.0, and the cast drops the fraction towards zero: 1.5
        // gives 98304, and -0.00001 gives -0.65536 and so 0.
        for (var i = 0; i < _doubles.Length; i++) s ^= (long)(_doubles[i] * 65536.0);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32FromDouble()
    {
        long s = 0;
        for (var i = 0; i < _doubles.Length; i++) s ^= ((Fix32)_doubles[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32FromFloat()
    {
        long s = 0;
        for (var i = 0; i < _floats.Length; i++) s ^= ((Fix32)_floats[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64FromDouble()
    {
        long s = 0;
        for (var i = 0; i < _doubles.Length; i++) s ^= ((Fix64)_doubles[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double LongToDoubleScale()
    {
        double s = 0;
        for (var i = 0; i < _raws.Length; i++) s += _raws[i] * (1.0 / 65536.0);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double Fix32ToDouble()
    {
        double s = 0;
        for (var i = 0; i < _f32.Length; i++) s += (double)_f32[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public float Fix32ToFloat()
    {
        float s = 0;
        for (var i = 0; i < _f32.Length; i++) s += (float)_f32[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double Fix64ToDouble()
    {
        double s = 0;
        for (var i = 0; i < _f64.Length; i++) s += (double)_f64[i];
        return s;
    }
}
