/*
 * Setup builds seeded input arrays, then each benchmark walks a whole array and stores result i in
 * slot i of an output array. OperationsPerInvoke = N divides the measured time, so the reported
 * figures are per element, not per loop. The methods share inputs and overwrite the same outputs,
 * but none depends on what another left there. Only Setup has to run first, because until then the
 * arrays are empty and the loops would do nothing.
 */
using BattleLogic.MathUtil;
using BenchmarkDotNet.Attributes;

namespace FixedMath.Bench;

/// <summary>
/// The float vectors and a few float helpers over battle-magnitude inputs, each result stored so the
/// loop measures throughput rather than one long dependency chain. The baseline is the same store of
/// a plain two-component float sum.
/// </summary>
[MemoryDiagnoser]
public class FloatHelperBench
{
    /// <summary>
    /// The attributes need a compile-time constant, while the loops run to the array lengths. Each
    /// array must therefore hold exactly N elements, or the per-element figures would be scaled
    /// wrongly.
    /// </summary>
    private const int N = Inputs.Count;
    private float[] _s = [], _t = [], _u = [], _p = [];
    private Vector2[] _a2 = [], _b2 = [], _out2 = [];
    private Vector3[] _a3 = [], _b3 = [], _out3 = [];
    private float[] _outF = [];
    private long[] _outL = [];
    private bool[] _outB = [];

    [GlobalSetup]
    public void Setup()
    {
        // One generator feeds the arrays in turn, so adding, removing or reordering a draw changes
        // the data of those filled after it.
        var random = new Random(30);
        // NextDouble lies in [0, 1), so the result spans both signs: a draw of 0.75 with magnitude
        // 1000 gives (1.5 - 1) * 1000 = 500.
        float Next(float magnitude) => (float)((random.NextDouble() * 2 - 1) * magnitude);
        _s = Enumerable.Range(0, N).Select(_ => Next(1000f)).ToArray();
        _t = Enumerable.Range(0, N).Select(_ => Next(1000f)).ToArray();
        // A range wider than 0..1 makes the factors fall outside it on both sides: about half are
        // negative and about one in twelve (0.2 of 2.4) exceeds 1.
        _u = Enumerable.Range(0, N).Select(_ => Next(1.2f)).ToArray();
        // Absolute values keep negative numbers, which have no real square root, out of MathfSqrt.
        _p = _s.Select(MathF.Abs).ToArray();
        _a2 = Enumerable.Range(0, N).Select(_ => new Vector2(Next(1000f), Next(1000f))).ToArray();
        _b2 = Enumerable.Range(0, N).Select(_ => new Vector2(Next(1000f), Next(1000f))).ToArray();
        _a3 = Enumerable.Range(0, N).Select(_ => new Vector3(Next(1000f), Next(1000f), Next(1000f))).ToArray();
        _b3 = Enumerable.Range(0, N).Select(_ => new Vector3(Next(1000f), Next(1000f), Next(1000f))).ToArray();
        (_out2, _out3, _outF, _outL, _outB) = (new Vector2[N], new Vector3[N], new float[N], new long[N], new bool[N]);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void PlainFloatPairAdd()
    {
        // Adds the components directly, without Vector2's operator, so the ratio of Vector2Add to
        // this row shows what the operator costs.
        for (var i = 0; i < _a2.Length; i++) _out2[i] = new Vector2(_a2[i].x + _b2[i].x, _a2[i].y + _b2[i].y);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector2Add()
    {
        for (var i = 0; i < _a2.Length; i++) _out2[i] = _a2[i] + _b2[i];
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector2ScaleBy()
    {
        for (var i = 0; i < _a2.Length; i++) _out2[i] = _a2[i] * _u[i];
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector2Normalized()
    {
        for (var i = 0; i < _a2.Length; i++) _out2[i] = _a2[i].normalized;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector2MoveTowards()
    {
        // Coordinates span 2000 per axis, so very few pairs lie within one step of 5 of each
        // other.
        for (var i = 0; i < _a2.Length; i++) _out2[i] = Vector2.MoveTowards(_a2[i], _b2[i], 5f);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector2Distance()
    {
        for (var i = 0; i < _a2.Length; i++) _outF[i] = Vector2.Distance(_a2[i], _b2[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector3Subtract()
    {
        for (var i = 0; i < _a3.Length; i++) _out3[i] = _a3[i] - _b3[i];
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector3Cross()
    {
        for (var i = 0; i < _a3.Length; i++) _out3[i] = Vector3.Cross(_a3[i], _b3[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector3Normalized()
    {
        for (var i = 0; i < _a3.Length; i++) _out3[i] = _a3[i].normalized;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void Vector3Lerp()
    {
        for (var i = 0; i < _a3.Length; i++) _out3[i] = Vector3.Lerp(_a3[i], _b3[i], _u[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfLerp()
    {
        for (var i = 0; i < _s.Length; i++) _outF[i] = BattleMathf.Lerp(_s[i], _t[i], _u[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfInverseLerp()
    {
        // Here _u stays within 1.2 of zero while the ends reach 1000, so in about half of the
        // pairs both ends lie on the same side of it.
        for (var i = 0; i < _s.Length; i++) _outF[i] = BattleMathf.InverseLerp(_s[i], _t[i], _u[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfSqrt()
    {
        for (var i = 0; i < _s.Length; i++) _outF[i] = BattleMathf.Sqrt(_p[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfSmoothStep()
    {
        for (var i = 0; i < _s.Length; i++) _outF[i] = BattleMathf.SmoothStep(_s[i], _t[i], _u[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfDeltaAngle()
    {
        for (var i = 0; i < _s.Length; i++) _outF[i] = BattleMathf.DeltaAngle(_s[i], _t[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfCeilToLong()
    {
        for (var i = 0; i < _s.Length; i++) _outL[i] = BattleMathf.CeilToLong(_s[i]);
    }

    // The same seeded pairs for both: the segment test leaves early on the pairs whose segments miss.
    [Benchmark(OperationsPerInvoke = N)]
    public void MathfLineIntersection()
    {
        // Segment i meets its mirror: i = 0 is paired with 4095. N is even, so i never equals N -
        // 1 - i and no segment meets itself. The point goes by ref into slot i, which keeps its
        // earlier content if the callee writes nothing.
        for (var i = 0; i < _a2.Length; i++) _outB[i] = BattleMathf.LineIntersection(_a2[i], _b2[i], _b2[N - 1 - i], _a2[N - 1 - i], ref _out2[i]);
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void MathfLineSegmentIntersection()
    {
        for (var i = 0; i < _a2.Length; i++) _outB[i] = BattleMathf.LineSegmentIntersection(_a2[i], _b2[i], _b2[N - 1 - i], _a2[N - 1 - i], ref _out2[i]);
    }
}
