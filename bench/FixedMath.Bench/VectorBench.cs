/*
 * Times dot product, squared distance, normalisation and range tests on fixed-point vectors, with
 * a dot product on raw longs as the baseline. Setup draws each axis from its own seed and builds
 * the vectors from the same raws that the baseline reads. The arithmetic methods XOR raw results
 * together and the range tests count hits, so each result reaches the return value and the work
 * cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;

namespace FixedMath.Bench;

/// <summary>The vector and range operations the battle code runs per unit per frame.</summary>
[MemoryDiagnoser]
public class VectorBench
{
    private const int N = Inputs.Count;
    private long[] _ax = [], _ay = [], _bx = [], _by = [];
    private Vector2F[] _a = [], _b = [];
    private Vector3F[] _a3 = [];
    private Fix32[] _range = [];

    [GlobalSetup]
    public void Setup()
    {
        // Coordinates span 4096 either side of zero. As raws that is 2^28, so a product of two
        // stays within 2^56 and the raw dot product cannot overflow a long.
        const long World = 4096L << 16;
        (_ax, _ay, _bx, _by) = (Inputs.Raws(20, World), Inputs.Raws(21, World), Inputs.Raws(22, World), Inputs.Raws(23, World));
        var az = Inputs.Raws(24, World);
        // Ranges are above zero and at most 200, small beside the span of the coordinates.
        _range = Inputs.Fix32s(Inputs.PositiveRaws(25, 200L << 16));
        var fx = Inputs.Fix32s(_ax);
        var fy = Inputs.Fix32s(_ay);
        var gx = Inputs.Fix32s(_bx);
        var gy = Inputs.Fix32s(_by);
        var fz = Inputs.Fix32s(az);
        _a = Enumerable.Range(0, N).Select(i => new Vector2F(fx[i], fy[i])).ToArray();
        _b = Enumerable.Range(0, N).Select(i => new Vector2F(gx[i], gy[i])).ToArray();
        _a3 = Enumerable.Range(0, N).Select(i => new Vector3F(fx[i], fy[i], fz[i])).ToArray();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public long RawDot()
    {
        long s = 0;
        // Each product is shifted back to 16 fraction bits before the addition, so the two terms
        // are rounded down separately.
        for (var i = 0; i < _ax.Length; i++) s ^= ((_ax[i] * _bx[i]) >> 16) + ((_ay[i] * _by[i]) >> 16);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Vector2FDot()
    {
        long s = 0;
        for (var i = 0; i < _a.Length; i++) s ^= Vector2F.Dot(_a[i], _b[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Vector2FDistanceSquared()
    {
        long s = 0;
        for (var i = 0; i < _a.Length; i++) s ^= Vector2F.DistanceSquared(_a[i], _b[i]).GetRawValue;
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Vector2FNormalize()
    {
        long s = 0;
        for (var i = 0; i < _a.Length; i++)
        {
            var v = _a[i];
            v.Normalize();
            // Normalize changes the vector in place, so x has to be read after the call.
            s ^= v.x.GetRawValue;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public long Vector3FNormalize()
    {
        long s = 0;
        for (var i = 0; i < _a3.Length; i++)
        {
            var v = _a3[i];
            v.Normalize();
            s ^= v.x.GetRawValue;
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int InDisSquaredRange()
    {
        var n = 0;
        for (var i = 0; i < _a.Length; i++) n += BattleTools.InDisSquaredRange(_range[i], _a[i], _b[i]) ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int InRectangleAxisAligned()
    {
        var n = 0;
        // The sizes are built once, outside the loop, to keep their conversion out of the time per
        // element.
        var w = new Fix32(40);
        var h = new Fix32(20);
        for (var i = 0; i < _a.Length; i++) n += BattleTools.InRectangle(_range[i], _a[i], _b[i].x, _b[i].y, w, h, 0f, false) ? 1 : 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int InRectangleRotated()
    {
        var n = 0;
        var w = new Fix32(40);
        var h = new Fix32(20);
        // Same points, ranges and sizes as InRectangleAxisAligned; only the last two arguments
        // differ, so the gap between the two timings is the cost of the rotated case.
        for (var i = 0; i < _a.Length; i++) n += BattleTools.InRectangle(_range[i], _a[i], _b[i].x, _b[i].y, w, h, 30f, true) ? 1 : 0;
        return n;
    }
}
