using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace ResourcePackages.Client;

/// <summary>
/// Reuses incremental SHA-256 states across bundle downloads: each one holds a native context, and a
/// package of thousands of bundles would otherwise create and finalise one per file.
/// </summary>
internal static class Sha256Pool
{
    private const int Kept = 64;
    private static readonly ConcurrentBag<IncrementalHash> Idle = new();

    public static IncrementalHash Rent() =>
        Idle.TryTake(out var hash) ? hash : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>Resets the state (whatever it has seen) and keeps it for the next download.</summary>
    public static void Return(IncrementalHash hash)
    {
        Span<byte> discard = stackalloc byte[SHA256.HashSizeInBytes];
        hash.TryGetHashAndReset(discard, out _);
        if (Idle.Count < Kept)
            Idle.Add(hash);
        else
            hash.Dispose();
    }
}
