using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ResourcePackages.Format;

/// <summary>
/// Content-defined chunking (FastCDC: a gear hash with normalised chunking). A cut falls where the
/// hash of the last bytes matches a mask, so it depends only on the bytes around it: an insertion
/// or deletion moves the cuts near the edit and the rest of the bundle chunks as before.
/// </summary>
/// <remarks>
/// The gear table, the masks and the three sizes decide every chunk hash ever published; changing
/// any of them makes every client fetch whole bundles once. The committed boundary vector in the
/// tests guards them.
/// </remarks>
public static class Chunker
{
    public const int MinLength = 16 * 1024;
    public const int AverageLength = 64 * 1024;
    public const int MaxLength = 256 * 1024;

    // Normalised chunking, level 2: below the average a cut needs two more matching bits, above it two
    // fewer, which pulls chunk lengths towards the average without moving it.
    private const int AverageBits = 16;
    private static readonly ulong StrictMask = SpreadMask(AverageBits + 2);
    private static readonly ulong LooseMask = SpreadMask(AverageBits - 2);

    private static readonly ulong[] Gear = GearTable();

    /// <summary>
    /// The length of the chunk that starts at <paramref name="data"/>[0]. Pass what follows the last
    /// cut (at least <see cref="MaxLength"/> bytes unless the bundle ends sooner); the answer is
    /// never 0 for non-empty data and never more than <see cref="MaxLength"/>.
    /// </summary>
    public static int NextLength(ReadOnlySpan<byte> data)
    {
        int end = Math.Min(data.Length, MaxLength);
        if (end <= MinLength)
            return end;
        int barrier = Math.Min(end, AverageLength);
        ref byte bytes = ref MemoryMarshal.GetReference(data);
        ref ulong gear = ref MemoryMarshal.GetArrayDataReference(Gear);
        ulong strict = StrictMask, loose = LooseMask;
        ulong hash = 0;
        int i = MinLength;
        for (; i < barrier; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
            if ((hash & strict) == 0)
                return i + 1;
        }
        for (; i < end; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref gear, Unsafe.Add(ref bytes, i));
            if ((hash & loose) == 0)
                return i + 1;
        }
        return end;
    }

    // A byte's gear value leaves the hash after 64 shifts, so bit k of the hash depends on the last
    // k + 1 bytes: the mask's bits are spread over the high half and a cut sees a window of ~64 bytes.
    private static ulong SpreadMask(int bits)
    {
        ulong mask = 0;
        for (int k = 0; k < bits; k++)
            mask |= 1UL << (63 - k * 47 / (bits - 1));
        if (BitOperations.PopCount(mask) != bits)
            throw new InvalidOperationException("chunk mask bits collide");
        return mask;
    }

    // SplitMix64 from a fixed seed: the table is part of the format and must never change.
    private static ulong[] GearTable()
    {
        var table = new ulong[256];
        ulong state = 0x5143_6368_756E_6B73; // "QChunks"
        for (int i = 0; i < table.Length; i++)
        {
            state += 0x9E37_79B9_7F4A_7C15;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9;
            z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EB;
            table[i] = z ^ (z >> 31);
        }
        return table;
    }
}
