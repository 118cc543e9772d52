using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// One chunk of a bundle to assemble: where it goes in the bundle, where the host keeps it, a copy
/// this device holds, if any, the earlier piece of the same bundle with the same bytes, if any
/// (the host stores those once; such a piece is written when that one lands and never travels), and
/// the piece of another bundle of the same download that fetches the same bytes, if any (copied from
/// there once it has landed).
/// </summary>
internal sealed record ChunkPiece(int Index, long Offset, ChunkEntry Chunk, ChunkLocation Remote, ChunkSources.Held? Local, int? RepeatOf = null,
    ChunkPiece.InBundle? SharedWith = null)
{
    /// <summary>A piece of another bundle: its name, its index in that bundle's chunk list and its offset in that bundle.</summary>
    public readonly record struct InBundle(string Bundle, int Index, long Offset);

    /// <summary>True when nothing else supplies this piece's bytes: it comes from the host.</summary>
    public bool Travels => Local is null && RepeatOf is null && SharedWith is null;
}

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
        foreach (var piece in pieces)
            StoredToFetch += piece.Travels ? piece.Remote.StoredLength : 0;
    }

    public BundleEntry Bundle { get; }

    public IReadOnlyList<ChunkPiece> Pieces { get; }

    /// <summary>The bytes that travel when every held copy turns out good: the stored length of each chunk not held nor fetched by another bundle.</summary>
    public long StoredToFetch { get; }

    /// <summary>The later pieces of the bundle with the same bytes as <paramref name="piece"/>.</summary>
    public IReadOnlyList<ChunkPiece> RepeatsOf(ChunkPiece piece) => _repeats.TryGetValue(piece.Index, out var list) ? list : [];

    private readonly Dictionary<int, List<ChunkPiece>> _repeats = new();

    /// <summary>
    /// The plans of the chunked bundles among <paramref name="bundles"/>, by name: a chunk that several
    /// of them lack travels once, with the first of them in this order, and the others copy it.
    /// </summary>
    public static Dictionary<string, ChunkPlan> ForAll(IEnumerable<BundleEntry> bundles, ChunkSources held)
    {
        var plans = new Dictionary<string, ChunkPlan>(StringComparer.Ordinal);
        var travelling = new Dictionary<string, ChunkPiece.InBundle>(StringComparer.Ordinal);
        foreach (var bundle in bundles.Where(b => b.Chunks is not null))
            plans[bundle.Name] = For(bundle, held, travelling);
        return plans;
    }

    /// <summary>The plan for <paramref name="bundle"/> alone, which must list chunks; a host file name that could leave the package's folder is refused.</summary>
    public static ChunkPlan For(BundleEntry bundle, ChunkSources held) => For(bundle, held, null);

    /// <param name="bundle">The bundle, which must list chunks.</param>
    /// <param name="held">The chunks this device holds.</param>
    /// <param name="travelling">The chunks earlier plans of the same download fetch, by hash; this plan's are added.</param>
    private static ChunkPlan For(BundleEntry bundle, ChunkSources held, Dictionary<string, ChunkPiece.InBundle>? travelling)
    {
        var chunks = bundle.Chunks ?? throw new ArgumentException($"bundle \"{bundle.Name}\" is not published in chunks", nameof(bundle));
        var locations = ChunkLayout.Locate(bundle);
        if (locations.Length != chunks.Count)
            throw new PackageFormatException($"bundle \"{bundle.Name}\": the host layout places {locations.Length} chunks, the manifest lists {chunks.Count}");
        var pieces = new ChunkPiece[chunks.Count];
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        long offset = 0;
        string? checkedName = null;
        for (int i = 0; i < chunks.Count; i++)
        {
            var location = locations[i];
            // A pack holds thousands of chunks: its name is checked once, not for each of them.
            if (!ReferenceEquals(location.RemoteName, checkedName) && IsHostFileName(location.RemoteName))
                checkedName = location.RemoteName;
            if (!ReferenceEquals(location.RemoteName, checkedName) || location.Offset < 0 || location.StoredLength <= 0)
                throw new PackageFormatException($"bundle \"{bundle.Name}\": chunk {i} is placed at \"{location.RemoteName}\" {location.Offset}+{location.StoredLength}, which is not a file range of the package's folder");
            int? repeatOf = first.TryGetValue(chunks[i].Sha256, out int earlier) ? earlier : null;
            first.TryAdd(chunks[i].Sha256, i);
            var piece = new ChunkPiece(i, offset, chunks[i], location, held.Count > 0 && held.TryFind(chunks[i], out var copy) ? copy : null, repeatOf);
            if (travelling is not null && piece.Travels)
            {
                if (travelling.TryGetValue(chunks[i].Sha256, out var elsewhere))
                    piece = piece with { SharedWith = elsewhere };
                else
                    travelling[chunks[i].Sha256] = new ChunkPiece.InBundle(bundle.Name, i, offset);
            }
            pieces[i] = piece;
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
