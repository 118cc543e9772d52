namespace ResourcePackages.Client;

/// <summary>
/// The bundles of a download that fetch chunks for others too (<see cref="ChunkPiece.SharedWith"/>):
/// each says once whether it entered the cache, where the others then copy those chunks from (a
/// part is open for its own download alone). A bundle waits only for one that comes earlier in the
/// download's order, which has started by then and waits for nothing later, so no wait can close a
/// circle.
/// </summary>
internal sealed class SharedChunks
{
    private readonly Dictionary<string, TaskCompletionSource<bool>> _suppliers = new(StringComparer.Ordinal);

    public SharedChunks(IEnumerable<ChunkPlan> plans)
    {
        foreach (var shared in plans.SelectMany(p => p.Pieces).Select(p => p.SharedWith).OfType<ChunkPiece.InBundle>())
            _suppliers.TryAdd(shared.Bundle, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));
    }

    /// <summary><paramref name="bundle"/>'s download ended: <paramref name="inCache"/> when the bundle entered the cache.</summary>
    public void Ended(string bundle, bool inCache)
    {
        if (_suppliers.TryGetValue(bundle, out var ended))
            ended.TrySetResult(inCache);
    }

    /// <summary>True once <paramref name="bundle"/> is in the cache, false when its download ended without it.</summary>
    public Task<bool> WhenInCache(string bundle) => _suppliers.TryGetValue(bundle, out var ended) ? ended.Task : Task.FromResult(false);
}
