using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// One chunk of a bundle to assemble: where it goes in the bundle, where the host keeps it, a copy
/// this device holds, if any, and the earlier piece of the same bundle with the same bytes, if any
/// (the host stores those once; such a piece is written when that one lands and never travels).
/// </summary>
internal sealed record ChunkPiece(int Index, long Offset, ChunkEntry Chunk, ChunkLocation Remote, ChunkSources.Held? Local, int? RepeatOf = null);

/// <summary>
/// How one bundle published in chunks is put together: each chunk from a copy this device holds
/// when there is one, else from the host at whatever place <see cref="ChunkLayout.Locate"/> names.
/// </summary>
internal sealed class ChunkPlan
{
    private ChunkPlan(BundleEntry bundle, ChunkPiece[] pieces)
    {
        Bundle = bundle;
        Pieces = pieces;
    }

    public BundleEntry Bundle { get; }

    public IReadOnlyList<ChunkPiece> Pieces { get; }

    /// <summary>The bytes that travel when every held copy turns out good: the stored length of each chunk not held.</summary>
    public long StoredToFetch => Pieces.Where(p => p.Local is null && p.RepeatOf is null).Sum(p => (long)p.Remote.StoredLength);

    /// <summary>The later pieces of the bundle with the same bytes as <paramref name="piece"/>.</summary>
    public IReadOnlyList<ChunkPiece> RepeatsOf(ChunkPiece piece) => _repeats.TryGetValue(piece.Index, out var list) ? list : [];

    private readonly Dictionary<int, List<ChunkPiece>> _repeats = new();

    /// <summary>The plan for <paramref name="bundle"/>, which must list chunks; a host file name that could leave the package's folder is refused.</summary>
    public static ChunkPlan For(BundleEntry bundle, ChunkSources held)
    {
        var chunks = bundle.Chunks ?? throw new ArgumentException($"bundle \"{bundle.Name}\" is not published in chunks", nameof(bundle));
        var locations = ChunkLayout.Locate(bundle);
        if (locations.Length != chunks.Count)
            throw new PackageFormatException($"bundle \"{bundle.Name}\": the host layout places {locations.Length} chunks, the manifest lists {chunks.Count}");
        var pieces = new ChunkPiece[chunks.Count];
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        long offset = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            var location = locations[i];
            if (!IsHostFileName(location.RemoteName) || location.Offset < 0 || location.StoredLength <= 0)
                throw new PackageFormatException($"bundle \"{bundle.Name}\": chunk {i} is placed at \"{location.RemoteName}\" {location.Offset}+{location.StoredLength}, which is not a file range of the package's folder");
            int? repeatOf = first.TryGetValue(chunks[i].Sha256, out int earlier) ? earlier : null;
            first.TryAdd(chunks[i].Sha256, i);
            pieces[i] = new ChunkPiece(i, offset, chunks[i], location, held.TryFind(chunks[i], out var copy) ? copy : null, repeatOf);
            offset += chunks[i].Length;
        }
        if (offset != bundle.Length)
            throw new PackageFormatException($"bundle \"{bundle.Name}\": its chunks add up to {offset} bytes, not the bundle's {bundle.Length}");
        var plan = new ChunkPlan(bundle, pieces);
        foreach (var piece in pieces.Where(p => p.RepeatOf is not null))
        {
            if (!plan._repeats.TryGetValue(piece.RepeatOf!.Value, out var list))
                plan._repeats[piece.RepeatOf.Value] = list = [];
            list.Add(piece);
        }
        return plan;
    }

    /// <summary>A plain file name: it goes into a URL below the package's folder and must stay there.</summary>
    private static bool IsHostFileName(string name) =>
        name.Length is > 0 and <= 255 && !name.Contains("..") && name[0] != '.'
        && name.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-');
}
