using ResourcePackages.Building;
using ResourcePackages.Format;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// Publishes a built package again with its bundles in chunks: the package format's chunker and
/// encoder over every bundle, the stored chunks where <see cref="ChunkLayout.Locate"/> places them,
/// and a manifest listing them, signed with the same key.
/// </summary>
public static class ChunkedPublish
{
    public static PackageManifest Republish(PackageBuildResult built, SigningKey key)
    {
        var old = built.Manifest;
        var bundles = old.Bundles.Select(b => Chunk(built.OutputFolder, b)).ToList();
        var manifest = new PackageManifest(old.Package, old.Version, old.Platform, old.Build, old.AppVersion, bundles, old.Assets, old.Sequence);
        File.WriteAllBytes(built.ManifestFilePath, ManifestSealing.Seal(manifest, key));
        return manifest;
    }

    private static BundleEntry Chunk(string folder, BundleEntry bundle)
    {
        var chunks = new List<ChunkEntry>();
        var stored = new List<byte[]>();
        using var encoder = new ChunkEncoder();
        using (var input = File.OpenRead(Path.Combine(folder, bundle.Name)))
        {
            var reader = new ChunkReader(input);
            while (reader.Next(out var chunk))
            {
                chunks.Add(encoder.Encode(chunk, out var bytes));
                stored.Add(bytes.ToArray());
            }
        }
        var chunked = bundle with { Chunks = chunks };
        var locations = ChunkLayout.Locate(chunked);
        foreach (var file in locations.GroupBy(l => l.RemoteName))
        {
            var pack = new byte[file.Max(l => l.Offset + l.StoredLength)];
            for (int i = 0; i < locations.Length; i++)
            {
                if (locations[i].RemoteName == file.Key)
                    stored[i].CopyTo(pack, locations[i].Offset);
            }
            File.WriteAllBytes(Path.Combine(folder, file.Key), pack);
        }
        return chunked;
    }
}
