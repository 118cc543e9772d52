/*
 * Times fixed-point multiplication, division and remainder with 16 fraction bits against the same
 * arithmetic on plain long, Int128 and double. Each class's Setup turns one set of raw values into
 * several number types, so the compared methods work on equal operands, apart from the separate
 * large-dividend inputs. Each method walks its arrays once and returns a value folded from all the
 * results, which keeps the JIT from dropping the work. Setup has to run first, because the arrays
 * start empty.
 */
using BenchmarkDotNet.Attributes;

namespace FixedMath.Bench;

[MemoryDiagnoser]
public class MulBench
{
    /// <summary>
    /// Must equal the array length: BenchmarkDotNet divides the time of one call by it to report
    /// the time per element.
    /// </summary>
    private const int N = Inputs.Count;
    private long[] _a = [], _b = [];
    private Fix32[] _fa = [], _fb = [];
    private Fix64[] _ga = [], _gb = [];
    private double[] _da = [], _db = [];

    [GlobalSetup]
    public void Setup()
    {
        // Magnitudes up to 2^15 keep the Fix32 product inside its 64-bit intermediate.
        _a = Inputs.Raws(5, 1L << 31);
        _b = Inputs.Raws(6, 1L << 31);
        (_fa, _fb, _ga, _gb) = (Inputs.Fix32s(_a), Inputs.Fix32s(_b), Inputs.Fix64s(_a), Inputs.Fix64s(_b));
        (_da, _db) = (Inputs.Doubles(_a), Inputs.Doubles(_b));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public long LongMulShift()
    {
        long s = 0;
        // Two raws with 16 fraction bits give a product with 32, and the shift brings it back to
        // 16: 1.5 * 2 is (98304 * 131072) >> 16 = 196608, which is 3. XOR folds the results
        // without overflow.
        for (var i = 0; i < _a.Length; i++) s ^= (_a[i] * _b[i]) >> 16;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32Mul()
    {
        long s = 0;
        for (var i = 0; i < _fa.Length; i++) s ^= (_fa[i] * _fb[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Int128MulShift()
    {
        long s = 0;
        for (var i = 0; i < _a.Length; i++) s ^= (long)(((Int128)_a[i] * _b[i]) >> 16);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long BigMulShift()
    {
        long s = 0;
        for (var i = 0; i < _a.Length; i++)
        {
            var high = Math.BigMul(_a[i], _b[i], out var low);
            // Joins bits 16 to 79 of the 128-bit product. The ulong cast makes the shift bring in
            // zeros; sign bits would overwrite those from high. For raws -1 and 65536, high is -1
            // and the low part becomes 2^48 - 1, which join to -1.
            s ^= (high << 48) | (long)((ulong)low >> 16);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Mul()
    {
        long s = 0;
        for (var i = 0; i < _ga.Length; i++) s ^= (_ga[i] * _gb[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double DoubleMul()
    {
        double s = 0;
        for (var i = 0; i < _da.Length; i++) s += _da[i] * _db[i];
        return s;
    }
}

[MemoryDiagnoser]
public class DivBench
{
    private const int N = Inputs.Count;
    private long[] _a = [], _b = [];
    private Fix32[] _fa = [], _fb = [];
    private Fix64[] _ga = [], _gb = [];
    private double[] _da = [], _db = [];
    private Fix64[] _gLarge = [], _gWideDivisor = [];

    [GlobalSetup]
    public void Setup()
    {
        // Dividends of ordinary magnitude take Fix64's one-division path; _gLarge (values of 2^31 and
        // more) takes the two-division path, against divisors below 2^47 (_gb) or above (_gWideDivisor).
        _gLarge = Inputs.Fix64s(Inputs.Raws(15, long.MaxValue).Select(r => r | (1L << 47)).ToArray());
        // The forced bit also rules out a zero divisor.
        _gWideDivisor = Inputs.Fix64s(Inputs.Raws(16, long.MaxValue).Select(r => r | (1L << 48)).ToArray());
        _a = Inputs.Raws(7, 1L << 31);
        // Divisors reach 256 in value at most, and zero is excluded because integer division by it
        // throws.
        _b = Inputs.Raws(8, 1L << 24, nonZero: true);
        (_fa, _fb, _ga, _gb) = (Inputs.Fix32s(_a), Inputs.Fix32s(_b), Inputs.Fix64s(_a), Inputs.Fix64s(_b));
        (_da, _db) = (Inputs.Doubles(_a), Inputs.Doubles(_b));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public long LongDiv()
    {
        long s = 0;
        // Shifting the dividend first keeps 16 fraction bits in the quotient: 3 / 2 is (196608 <<
        // 16) / 131072 = 98304, which is 1.5. Dividends of at most 2^31 grow to 2^47, so the shift
        // cannot overflow.
        for (var i = 0; i < _a.Length; i++) s ^= (_a[i] << 16) / _b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32Div()
    {
        long s = 0;
        for (var i = 0; i < _fa.Length; i++) s ^= (_fa[i] / _fb[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Div()
    {
        long s = 0;
        for (var i = 0; i < _ga.Length; i++) s ^= (_ga[i] / _gb[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64DivLargeDividend()
    {
        long s = 0;
        for (var i = 0; i < _gLarge.Length; i++) s ^= (_gLarge[i] / _gb[i]).RawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64DivLargeDividendWideDivisor()
    {
        long s = 0;
        for (var i = 0; i < _gLarge.Length; i++) s ^= (_gLarge[i] / _gWideDivisor[i]).RawValue;
        return s;
    }

    /// <summary>The bit-by-bit long division that defines the rule, on the large-dividend inputs.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64DivLargeDividendByLongDivision()
    {
        long s = 0;
        // Uses the same operand pairs as Fix64DivLargeDividend, so the two timings compare
        // directly.
        for (var i = 0; i < _gLarge.Length; i++) s ^= Fix64.DivideRawByLongDivision(_gLarge[i].RawValue, _gb[i].RawValue);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public double DoubleDiv()
    {
        double s = 0;
        for (var i = 0; i < _da.Length; i++) s += _da[i] / _db[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long LongMod()
    {
        long s = 0;
        // Both raws have the same scale, so the remainder needs no shift: 7.5 % 2 is 491520 %
        // 131072 = 98304, which is 1.5.
        for (var i = 0; i < _a.Length; i++) s ^= _a[i] % _b[i];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix32Mod()
    {
        long s = 0;
        for (var i = 0; i < _fa.Length; i++) s ^= (_fa[i] % _fb[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Fix64Mod()
    {
        long s = 0;
        for (var i = 0; i < _ga.Length; i++) s ^= (_ga[i] % _gb[i]).RawValue;
        return s;
    }
}
