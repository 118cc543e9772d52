using System.Buffers;
using System.Text.Json;

namespace ResourcePackages.Format;

/// <summary>
/// The manifest payload: which bundles make up one version of a package and where each asset lies.
/// Written with a fixed member order and no timestamps, so the same content always gives the same
/// bytes; read strictly, so a damaged or hand-edited manifest is refused with the reason.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>Written when no bundle is published in chunks, so such a manifest keeps the bytes it always had.</summary>
    public const int WholeBundlesFormatVersion = 1;

    /// <summary>Written when some bundle lists its chunks; a client that predates chunks refuses it by this number.</summary>
    public const int ChunkedFormatVersion = 2;

    /// <summary>
    /// Maps a location to a position in Assets. An asset whose kind has a suffix takes two keys:
    /// "ui/logo.png" of kind Texture is found as "logo.png" and as "logo".
    /// </summary>
    private readonly Dictionary<string, int> _locations;
    private readonly Dictionary<string, BundleEntry> _bundlesByName;

    /// <param name="sequence">
    /// The publish sequence: one more for every version published into the same folder, so a client
    /// can tell an older manifest from a newer one and refuse to be rolled back. 0 means a manifest of
    /// before the field existed.
    /// </param>
    public PackageManifest(string package, string version, string platform, string build, string appVersion,
        IReadOnlyList<BundleEntry> bundles, IReadOnlyList<AssetEntry> assets, long sequence = 0)
    {
        if (sequence < 0)
            throw new PackageFormatException($"publish sequence {sequence} is negative");
        Sequence = sequence;
        Package = PackageNames.RequireSimpleName(package, "package name");
        Version = PackageNames.RequireSimpleName(version, "package version");
        Platform = PackageNames.RequireSimpleName(platform, "platform");
        Build = PackageNames.RequireBuildName(build);
        AppVersion = PackageNames.RequireSimpleName(appVersion, "application version");
        Bundles = bundles;
        Assets = assets;
        _bundlesByName = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            PackageNames.RequireBundleName(bundle.Name);
            if (!PackageNames.IsSha256Hex(bundle.Sha256))
                throw new PackageFormatException($"bundle \"{bundle.Name}\" has no valid SHA-256");
            // The name is the hash: a cache files a bundle under its name, so the two must agree.
            if (bundle.Name != bundle.Sha256 + PackageNames.BundleSuffix)
                throw new PackageFormatException($"bundle \"{bundle.Name}\" is not named after its SHA-256 {bundle.Sha256}");
            if (bundle.Length < 0)
                throw new PackageFormatException($"bundle \"{bundle.Name}\" has a negative length");
            if (!_bundlesByName.TryAdd(bundle.Name, bundle))
                throw new PackageFormatException($"bundle \"{bundle.Name}\" is listed twice");
            if (bundle.Chunks is { } chunks)
                CheckChunks(bundle, chunks);
        }
        foreach (var asset in assets)
        {
            if (!PackageNames.IsAssetPath(asset.Path))
                throw new PackageFormatException($"asset path \"{asset.Path}\" is not allowed");
            if (!_bundlesByName.TryGetValue(asset.Bundle, out var holder))
                throw new PackageFormatException($"asset \"{asset.Path}\" names bundle \"{asset.Bundle}\", which the manifest does not list");
            if (asset.Offset < 0 || asset.Length < 0 || asset.Offset > holder.Length - asset.Length)
                throw new PackageFormatException($"asset \"{asset.Path}\" lies outside its bundle");
            if (!PackageNames.IsSha256Hex(asset.Sha256))
                throw new PackageFormatException($"asset \"{asset.Path}\" has no valid SHA-256");
        }
        _locations = AssetLocations.Index(assets.Select(a => (a.Path, a.Kind)).ToList());
    }

    /// <summary>
    /// The chunks must rebuild exactly the bundle: lengths that add up, hashes a client can check,
    /// stored sizes a client can bound before it fetches anything.
    /// </summary>
    private static void CheckChunks(BundleEntry bundle, IReadOnlyList<ChunkEntry> chunks)
    {
        if (chunks.Count == 0)
            throw new PackageFormatException($"bundle \"{bundle.Name}\" lists no chunks: leave \"chunks\" out to publish it whole");
        long total = 0;
        var firstWithHash = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            // Named only when refused: a manifest lists thousands of chunks per GiB.
            string where() => $"bundle \"{bundle.Name}\", chunk {i}";
            // A pack stores a repeated chunk once, so every copy must describe the same stored bytes.
            if (!firstWithHash.TryAdd(c.Sha256, i) && chunks[firstWithHash[c.Sha256]] != c)
                throw new PackageFormatException($"{where()} has the hash of chunk {firstWithHash[c.Sha256]} but another length or stored form");
            if (!PackageNames.IsSha256Hex(c.Sha256))
                throw new PackageFormatException($"{where()} has no valid SHA-256");
            if (c.Length < 1 || c.Length > ChunkLimits.MaxLength)
                throw new PackageFormatException($"{where()} is {c.Length} bytes long; a chunk holds 1 to {ChunkLimits.MaxLength} bytes");
            if (!Enum.IsDefined(c.Compression))
                throw new PackageFormatException($"{where()} has an unknown compression ({(int)c.Compression})");
            // Stored compressed only when smaller, so a client never reserves more than the chunk itself.
            bool storedFits = c.Compression == ChunkCompression.None ? c.StoredLength == c.Length : c.StoredLength >= 1 && c.StoredLength < c.Length;
            if (!storedFits)
                throw new PackageFormatException(c.Compression == ChunkCompression.None
                    ? $"{where()} is stored uncompressed but its stored length {c.StoredLength} differs from its length {c.Length}"
                    : $"{where()} is stored compressed in {c.StoredLength} bytes; that must be 1 to {c.Length - 1} (less than its length)");
            total += c.Length;
        }
        if (total != bundle.Length)
            throw new PackageFormatException($"bundle \"{bundle.Name}\" is {bundle.Length} bytes long but its chunks add up to {total}");
    }

    public string Package { get; }
    public string Version { get; }
    public string Platform { get; }
    public string Build { get; }
    public string AppVersion { get; }

    /// <summary>The publish sequence; 0 for a manifest written before it was recorded.</summary>
    public long Sequence { get; }
    public IReadOnlyList<BundleEntry> Bundles { get; }
    public IReadOnlyList<AssetEntry> Assets { get; }

    /// <summary>
    /// The match is ordinal, so case counts. An unknown location gives null, which
    /// ResourcePackage.LoadAsset turns into its own error.
    /// </summary>
    public AssetEntry? FindAsset(string location) =>
        _locations.TryGetValue(location, out int i) ? Assets[i] : null;

    public BundleEntry? FindBundle(string name) =>
        _bundlesByName.GetValueOrDefault(name);

    public byte[] ToJsonBytes()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("formatVersion", Bundles.Any(b => b.Chunks is not null) ? ChunkedFormatVersion : WholeBundlesFormatVersion);
            json.WriteString("package", Package);
            json.WriteString("version", Version);
            // Left out when unknown, so an older manifest rebuilt with unchanged content keeps its bytes.
            if (Sequence > 0)
                json.WriteNumber("sequence", Sequence);
            json.WriteString("platform", Platform);
            json.WriteString("build", Build);
            json.WriteString("appVersion", AppVersion);
            json.WriteStartArray("bundles");
            foreach (var b in Bundles)
            {
                json.WriteStartObject();
                json.WriteString("name", b.Name);
                json.WriteNumber("length", b.Length);
                json.WriteString("sha256", b.Sha256);
                if (b.Chunks is { } chunks)
                    WriteChunks(json, chunks);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("assets");
            foreach (var a in Assets)
            {
                json.WriteStartObject();
                json.WriteString("path", a.Path);
                json.WriteString("kind", AssetKinds.ToManifestName(a.Kind));
                json.WriteString("bundle", a.Bundle);
                json.WriteNumber("offset", a.Offset);
                json.WriteNumber("length", a.Length);
                json.WriteString("sha256", a.Sha256);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // One line per chunk: a large bundle lists thousands, and one member per line would more than
    // double the manifest that every client downloads. The writer indents only what it writes
    // itself, so each raw line brings its own line break and indentation.
    private static void WriteChunks(Utf8JsonWriter json, IReadOnlyList<ChunkEntry> chunks)
    {
        json.WriteStartArray("chunks");
        var line = new ArrayBufferWriter<byte>(160);
        foreach (var c in chunks)
        {
            line.ResetWrittenCount();
            line.Write("\n        "u8);
            using (var compact = new Utf8JsonWriter(line))
            {
                compact.WriteStartObject();
                compact.WriteString("sha256", c.Sha256);
                compact.WriteNumber("length", c.Length);
                compact.WriteNumber("storedLength", c.StoredLength);
                compact.WriteString("compression", CompressionName(c.Compression));
                compact.WriteEndObject();
            }
            json.WriteRawValue(line.WrittenSpan, skipInputValidation: true);
        }
        json.WriteEndArray();
    }

    private static string CompressionName(ChunkCompression compression) => compression switch
    {
        ChunkCompression.None => "none",
        ChunkCompression.Zstd => "zstd",
        _ => throw new PackageFormatException($"chunk compression {(int)compression} has no manifest name"),
    };

    private static ChunkCompression CompressionFromName(string name) => name switch
    {
        "none" => ChunkCompression.None,
        "zstd" => ChunkCompression.Zstd,
        _ => throw new PackageFormatException($"manifest: chunk compression \"{name}\" is not known (this client reads \"none\" and \"zstd\")"),
    };

    private static List<ChunkEntry> ReadChunks(JsonElement bundle)
    {
        // Thousands of lines per GiB, read before any download starts: member names are matched as
        // UTF-8 and the compression without making a string of it.
        var list = Member(bundle, "chunks", JsonValueKind.Array);
        var chunks = new List<ChunkEntry>(list.GetArrayLength());
        foreach (var c in list.EnumerateArray())
        {
            chunks.Add(new ChunkEntry(
                Member(c, "sha256"u8, "sha256", JsonValueKind.String).GetString()!,
                Member(c, "length"u8, "length", JsonValueKind.Number).GetInt32(),
                Member(c, "storedLength"u8, "storedLength", JsonValueKind.Number).GetInt32(),
                CompressionOf(Member(c, "compression"u8, "compression", JsonValueKind.String))));
        }
        return chunks;
    }

    private static ChunkCompression CompressionOf(JsonElement name) =>
        name.ValueEquals("none"u8) ? ChunkCompression.None
        : name.ValueEquals("zstd"u8) ? ChunkCompression.Zstd
        : CompressionFromName(name.GetString()!);

    public static PackageManifest Parse(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > PackageNames.ManifestSizeLimit)
            throw new PackageFormatException($"manifest payload is {payload.Length} bytes, over the limit of {PackageNames.ManifestSizeLimit}");
        try
        {
            using var doc = JsonDocument.Parse(payload.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            int format = Member(root, "formatVersion", JsonValueKind.Number).GetInt32();
            if (format is not (WholeBundlesFormatVersion or ChunkedFormatVersion))
                throw new PackageFormatException($"manifest format version {format} is not supported (this client reads {WholeBundlesFormatVersion} and {ChunkedFormatVersion})");
            var bundles = new List<BundleEntry>();
            foreach (var b in Member(root, "bundles", JsonValueKind.Array).EnumerateArray())
            {
                bool chunked = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("chunks", out _);
                if (chunked && format == WholeBundlesFormatVersion)
                    throw new PackageFormatException($"manifest format version {format} cannot list chunks: a chunked manifest says \"formatVersion\": {ChunkedFormatVersion}");
                bundles.Add(new BundleEntry(
                    Text(b, "name"),
                    Member(b, "length", JsonValueKind.Number).GetInt64(),
                    Text(b, "sha256"),
                    chunked ? ReadChunks(b) : null));
            }
            var assets = new List<AssetEntry>();
            foreach (var a in Member(root, "assets", JsonValueKind.Array).EnumerateArray())
            {
                assets.Add(new AssetEntry(
                    Text(a, "path"),
                    AssetKinds.FromManifestName(Text(a, "kind")),
                    Text(a, "bundle"),
                    Member(a, "offset", JsonValueKind.Number).GetInt64(),
                    Member(a, "length", JsonValueKind.Number).GetInt64(),
                    Text(a, "sha256")));
            }
            long sequence = root.TryGetProperty("sequence", out _) ? Member(root, "sequence", JsonValueKind.Number).GetInt64() : 0;
            return new PackageManifest(Text(root, "package"), Text(root, "version"), Text(root, "platform"),
                Text(root, "build"), Text(root, "appVersion"), bundles, assets, sequence);
        }
        catch (JsonException ex)
        {
            throw new PackageFormatException($"manifest payload is not valid JSON: {ex.Message}", ex);
        }
        catch (FormatException ex)
        {
            throw new PackageFormatException($"manifest payload has a number out of range: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            throw new PackageFormatException($"manifest payload is malformed: {ex.Message}", ex);
        }
    }

    internal static JsonElement Member(JsonElement obj, string name, JsonValueKind kind) =>
        OfKind(InObject(obj, name).TryGetProperty(name, out var value) ? value : default, name, kind);

    /// <summary>The same, with the name also as UTF-8, matched without transcoding: for members read thousands of times.</summary>
    private static JsonElement Member(JsonElement obj, ReadOnlySpan<byte> utf8Name, string name, JsonValueKind kind) =>
        OfKind(InObject(obj, name).TryGetProperty(utf8Name, out var value) ? value : default, name, kind);

    private static JsonElement InObject(JsonElement obj, string name) => obj.ValueKind == JsonValueKind.Object ? obj
        : throw new PackageFormatException($"manifest: expected an object holding \"{name}\"");

    private static JsonElement OfKind(JsonElement value, string name, JsonValueKind kind) => value.ValueKind == kind ? value
        : throw new PackageFormatException($"manifest: \"{name}\" is missing or not a {kind.ToString().ToLowerInvariant()}");

    /// <summary>
    /// The kind check rules out JSON null, so the result is never null. It can be empty, which
    /// ManifestEnvelope relies on to recognise an unsigned envelope.
    /// </summary>
    internal static string Text(JsonElement obj, string name) => Member(obj, name, JsonValueKind.String).GetString()!;

    public override string ToString() => $"{Package} {Version} ({Bundles.Count} bundles, {Assets.Count} assets)";
}
