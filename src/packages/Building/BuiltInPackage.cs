using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// Ships one published version inside an application: "{builtInRoot}/{package}/" gets that
/// version's version file, its manifest as published and every bundle whole, since a device reads
/// its shipped package from disk and has no host to take ranges of a pack from. A bundle published
/// in chunks is put together from its pack, each chunk decoded and checked against its hash and
/// the bundle against its name; a whole bundle is copied and checked the same way. The new folder
/// takes the old one's place only when all of it checked out, so a launcher started meanwhile
/// finds the old package or the new one, never a mix, and a damaged pack never ships.
/// </summary>
public static class BuiltInPackage
{
    /// <summary>
    /// Writes <paramref name="version"/> (the version the folder announces when null) of
    /// <paramref name="package"/> from <paramref name="publishedFolder"/>, the folder a build wrote.
    /// </summary>
    public static PackageManifest Write(string publishedFolder, string package, string? version, string builtInRoot)
    {
        PackageNames.RequireSimpleName(package, "package name");
        version ??= PackageVersionFile.Parse(ReadBounded(Path.Combine(publishedFolder, PublishLayout.VersionFileName(package)), PackageNames.VersionFileSizeLimit));
        PackageNames.RequireSimpleName(version, "package version");
        string manifestName = PublishLayout.ManifestFileName(package, version);
        byte[] envelope = ReadBounded(Path.Combine(publishedFolder, manifestName), PackageNames.ManifestSizeLimit);
        var manifest = PackageManifest.Parse(ManifestEnvelope.PayloadUnverified(envelope));
        if (manifest.Package != package || manifest.Version != version)
            throw new PackageFormatException($"{manifestName} in {publishedFolder} describes {manifest.Package} {manifest.Version}, not {package} {version}");

        string shipped = Path.Combine(builtInRoot, package);
        string fresh = $"{shipped}.new-{Guid.NewGuid():N}", old = $"{shipped}.old-{Guid.NewGuid():N}";
        Directory.CreateDirectory(fresh);
        try
        {
            PackageBuilder.ForEachGroup(manifest.Bundles.Count, PackageBuilder.BundlesAtOnce, CancellationToken.None,
                i => WriteBundle(publishedFolder, manifest.Bundles[i], Path.Combine(fresh, manifest.Bundles[i].Name)));
            AtomicFile.Write(Path.Combine(fresh, manifestName), envelope);
            // Not the published folder's version file: that one may announce a later version by now.
            AtomicFile.Write(Path.Combine(fresh, PublishLayout.VersionFileName(package)), PackageVersionFile.Format(version));
        }
        catch
        {
            Directory.Delete(fresh, recursive: true);
            throw;
        }
        if (Directory.Exists(shipped))
            Directory.Move(shipped, old);
        Directory.Move(fresh, shipped);
        DirectorySync.Flush(builtInRoot);
        if (Directory.Exists(old))
            Directory.Delete(old, recursive: true);
        return manifest;
    }

    private static void WriteBundle(string publishedFolder, BundleEntry bundle, string target)
    {
        string whole = Path.Combine(publishedFolder, PackageNames.RequireBundleName(bundle.Name));
        using var output = new WriteBackFile(target, 1024 * 1024);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (File.Exists(whole))
            Copy(whole, output, hash);
        else if (bundle.Chunks is not null && File.Exists(Path.Combine(publishedFolder, ChunkLayout.PackName(bundle))))
            Assemble(Path.Combine(publishedFolder, ChunkLayout.PackName(bundle)), bundle, output, hash);
        else
            throw new FileNotFoundException(
                $"bundle {bundle.Name} is in {publishedFolder} neither whole nor as {(bundle.Chunks is null ? "a pack (it is not published in chunks)" : ChunkLayout.PackName(bundle))}; build that version into this folder again");
        string sha256 = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (output.Length != bundle.Length || sha256 != bundle.Sha256)
            throw new PackageFormatException(
                $"bundle {bundle.Name} from {publishedFolder} is {output.Length} bytes with SHA-256 {sha256}, the manifest says {bundle.Length} bytes; it is damaged: build that version again");
        output.FlushToDisk();
    }

    private static void Copy(string path, WriteBackFile output, IncrementalHash hash)
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[1024 * 1024];
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
        }
    }

    private static void Assemble(string packPath, BundleEntry bundle, WriteBackFile output, IncrementalHash hash)
    {
        using var pack = File.OpenHandle(packPath, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        long packLength = RandomAccess.GetLength(pack);
        if (packLength != ChunkLayout.PackLength(bundle))
            throw new PackageFormatException(
                $"{Path.GetFileName(packPath)} is {packLength} bytes, the manifest lays out {ChunkLayout.PackLength(bundle)}; it is damaged: build that version again");
        using var decoder = new ChunkDecoder();
        var stored = new byte[ChunkLimits.MaxLength];
        var chunk = new byte[ChunkLimits.MaxLength];
        var locations = ChunkLayout.Locate(bundle);
        for (int i = 0; i < locations.Length; i++)
        {
            var entry = bundle.Chunks![i];
            var bytes = stored.AsSpan(0, locations[i].StoredLength);
            if (RandomAccess.Read(pack, bytes, locations[i].Offset) != bytes.Length)
                throw new PackageFormatException($"{Path.GetFileName(packPath)} ends inside chunk {entry.Sha256}");
            try
            {
                decoder.Decode(entry, bytes, chunk);
            }
            catch (PackageFormatException ex)
            {
                throw new PackageFormatException($"{Path.GetFileName(packPath)} at byte {locations[i].Offset}: {ex.Message}; build that version again");
            }
            hash.AppendData(chunk, 0, entry.Length);
            output.Write(chunk, 0, entry.Length);
        }
    }

    private static byte[] ReadBounded(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (stream.Length > limit)
            throw new PackageFormatException($"{path} is {stream.Length} bytes, over the limit of {limit}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
