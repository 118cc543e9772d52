namespace FixedMath.Golden;

/// <summary>
/// The input generator for the golden vectors. A self-contained 64-bit mixer, so the inputs do not
/// depend on the runtime's own random generator, whose algorithm may change between releases.
/// </summary>
public sealed class SplitMix64
{
    private ulong _state;

    public SplitMix64(ulong seed)
    {
        _state = seed;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public long NextLong() => unchecked((long)NextULong());

    /// <summary>Uniform in [0, bound) for bound ≥ 1; the slight modulo bias is irrelevant for test inputs.</summary>
    public int Below(int bound) => (int)(NextULong() % (ulong)bound);

    public long Between(long min, long max) => min + (long)(NextULong() % (ulong)(max - min + 1));

    /// <summary>Uniform double in [0, 1) with 53 random bits.</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(int oneIn) => Below(oneIn) == 0;
}
