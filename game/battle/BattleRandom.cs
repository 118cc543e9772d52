namespace Game.Battle;

/// <summary>
/// The battle's only source of chance: SplitMix64 over a 64-bit state, so a seed replays the same
/// battle on every device.
/// </summary>
internal struct BattleRandom(ulong seed)
{
    private ulong _state = seed;

    internal ulong NextUInt64()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [0, bound).</summary>
    internal int Next(int bound) => (int)((NextUInt64() >> 33) % (ulong)bound);
}
