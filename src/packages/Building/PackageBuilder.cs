using System.Runtime.ExceptionServices;
using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// Turns a content folder into a published package: one bundle per top-level folder (and per
/// top-level file), each named by its SHA-256, then the signed manifest, then the version file.
/// Inputs are sorted and nothing time-dependent is written, so the same content gives the same
/// bundles and payload; rebuilding an already published version with unchanged content leaves
/// every file as it was.
/// </summary>
public static class PackageBuilder
{
    /// <summary>Builds into the launcher's folder below <paramref name="publishRoot"/>.</summary>
    public static PackageBuildResult Publish(PackageBuildRequest request, string publishRoot,
        IProgress<BuildProgress>? progress = null, CancellationToken cancellation = default)
    {
        string folder = PublishLayout.FolderUnder(publishRoot, request.Platform, request.Build, request.AppVersion);
        return BuildInto(request, folder, progress, cancellation);
    }

    /// <summary>Builds into <paramref name="outputFolder"/> itself (editor simulation, built-in packages).</summary>
    public static PackageBuildResult BuildInto(PackageBuildRequest request, string outputFolder,
        IProgress<BuildProgress>? progress = null, CancellationToken cancellation = default)
    {
        string package = PackageNames.RequireSimpleName(request.PackageName, "package name");
        string version = PackageNames.RequireSimpleName(request.PackageVersion, "package version");
        PackageNames.RequireSimpleName(request.Platform, "platform");
        PackageNames.RequireBuildName(request.Build);
        PackageNames.RequireSimpleName(request.AppVersion, "application version");

        var content = ContentScan.Scan(request.ContentFolder);
        Directory.CreateDirectory(outputFolder);

        int totalFiles = content.Sum(g => g.Files.Count);
        long totalBytes = content.Sum(g => g.Files.Sum(f => f.Length));
        int doneFiles = 0;
        long doneBytes = 0;
        var reporting = new Lock();
        void Report(string current)
        {
            if (progress is null)
                return;
            lock (reporting)
                progress.Report(new BuildProgress(Volatile.Read(ref doneFiles), totalFiles, Interlocked.Read(ref doneBytes), totalBytes, current));
        }

        var written = new (BundleFile.Written Content, BundleEntry Bundle, bool IsNew)[content.Count];
        ForEachGroup(content.Count, BundlesAtOnce, cancellation, i =>
        {
            var group = content[i];
            cancellation.ThrowIfCancellationRequested();
            Report(group.Files[0].Path);
            Action<long> copied = bytes =>
            {
                Interlocked.Add(ref doneBytes, bytes);
                cancellation.ThrowIfCancellationRequested();
                Report(group.Key);
            };
            written[i] = request.InChunks
                ? WritePack(outputFolder, group, copied, cancellation)
                : WriteBundle(outputFolder, group, copied);
            Interlocked.Add(ref doneFiles, group.Files.Count);
            Report(group.Files[^1].Path);
        });

        var bundles = new List<BundleEntry>();
        var assets = new List<AssetEntry>();
        var newBundles = new List<string>();
        foreach (var (bundleContent, bundle, isNew) in written)
        {
            if (isNew)
                newBundles.Add(bundle.Name);
            bundles.Add(bundle);
            foreach (var entry in bundleContent.Entries)
                assets.Add(new AssetEntry(entry.Path, AssetKinds.FromFileName(entry.Path), bundle.Name, entry.Offset, entry.Length, entry.Sha256));
        }

        string manifestPath = Path.Combine(outputFolder, PublishLayout.ManifestFileName(package, version));
        long sequence = PublishSequence.For(outputFolder, package, manifestPath);
        var manifest = new PackageManifest(package, version, request.Platform, request.Build, request.AppVersion, bundles, assets, sequence);
        WriteManifest(manifestPath, manifest, request.SigningKey);

        if (request.TimestampKey is { } timestampKey)
        {
            byte[] stamp = TrustSigning.SignTimestamp(manifest, File.ReadAllBytes(manifestPath), [timestampKey], DateTimeOffset.UtcNow, request.TimestampLife);
            AtomicFile.Write(Path.Combine(outputFolder, TimestampMetadata.FileName(package)), stamp);
        }
        // The version file goes last: a server never announces a version whose files are not all there.
        string versionPath = Path.Combine(outputFolder, PublishLayout.VersionFileName(package));
        byte[] versionBytes = PackageVersionFile.Format(version);
        if (!File.Exists(versionPath) || !File.ReadAllBytes(versionPath).AsSpan().SequenceEqual(versionBytes))
            AtomicFile.Write(versionPath, versionBytes);
        return new PackageBuildResult(outputFolder, versionPath, manifestPath, manifest, newBundles);
    }

    // A bundle is read in order and hashed whole, so each one keeps a few threads busy at most (its
    // reading, its two hash lanes, a pack's appends) while a pack's chunks are encoded on all cores:
    // a few bundles at once keep every core busy.
    internal const int BundlesAtOnce = 4;

    internal static void ForEachGroup(int count, int atOnce, CancellationToken cancellation, Action<int> body)
    {
        if (atOnce == 1)
        {
            for (int i = 0; i < count; i++)
                body(i);
            return;
        }
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = atOnce, CancellationToken = cancellation }, body);
        }
        catch (AggregateException ex)
        {
            // Callers catch the format, I/O and cancellation errors themselves, not a wrapper of them.
            ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
        }
    }

    private static (BundleFile.Written, BundleEntry, bool IsNew) WriteBundle(string outputFolder, ContentScan.Group group, Action<long> copied)
    {
        string temporary = TemporaryIn(outputFolder);
        try
        {
            BundleFile.Written written;
            using (var output = new WriteBackFile(temporary, 128 * 1024))
            {
                written = BundleFile.Write(output, group.Files, copied);
                output.FlushToDisk();
            }
            var bundle = new BundleEntry(written.Sha256 + PackageNames.BundleSuffix, written.Length, written.Sha256);
            return (written, bundle, KeepOrDiscard(temporary, Path.Combine(outputFolder, bundle.Name)));
        }
        finally
        {
            AtomicFile.TryDelete(temporary);
        }
    }

    // The bundle itself is never written: its bytes go straight into the chunker on their way to the pack.
    private static (BundleFile.Written, BundleEntry, bool IsNew) WritePack(string outputFolder, ContentScan.Group group, Action<long> copied, CancellationToken cancellation)
    {
        string temporary = TemporaryIn(outputFolder);
        try
        {
            BundleFile.Written written;
            IReadOnlyList<ChunkEntry> chunks;
            using (var output = new WriteBackFile(temporary, 1024 * 1024))
            {
                using (var packer = new ChunkPackWriter(output, cancellation))
                {
                    written = BundleFile.Write(packer, group.Files, copied);
                    chunks = packer.Complete();
                }
                output.FlushToDisk();
            }
            var bundle = new BundleEntry(written.Sha256 + PackageNames.BundleSuffix, written.Length, written.Sha256, chunks);
            return (written, bundle, KeepOrDiscard(temporary, Path.Combine(outputFolder, ChunkLayout.PackName(bundle))));
        }
        finally
        {
            AtomicFile.TryDelete(temporary);
        }
    }

    private static string TemporaryIn(string outputFolder) =>
        Path.Combine(outputFolder, $"building-{Guid.NewGuid():N}{AtomicFile.TemporarySuffix}");

    // Same name means same bytes (a pack's name covers its layout too): a file already there is kept untouched.
    private static bool KeepOrDiscard(string temporary, string target)
    {
        bool isNew = !File.Exists(target);
        if (isNew)
            File.Move(temporary, target);
        else
            File.Delete(temporary);
        return isNew;
    }

    private static void WriteManifest(string path, PackageManifest manifest, SigningKey? key)
    {
        byte[] payload = manifest.ToJsonBytes();
        if (File.Exists(path))
        {
            byte[] existing = File.ReadAllBytes(path);
            byte[] published;
            try
            {
                published = ManifestEnvelope.PayloadUnverified(existing);
            }
            catch (PackageFormatException)
            {
                // An empty payload stands for an unreadable manifest: it matches neither check
                // below, so the file is overwritten.
                published = [];
            }
            if (published.AsSpan().SequenceEqual(payload) && SignedAsWanted(existing, key))
                return;
            // Equal payloads that get this far lack a signature by the wanted key and are sealed
            // again below. A conflict throws before the version file is touched.
            if (published.Length > 0 && !published.AsSpan().SequenceEqual(payload))
                throw new PackageFormatException(
                    $"version {manifest.Version} of {manifest.Package} is already published with different content ({Path.GetFileName(path)}); " +
                    "clients that hold it would never see the change: give the package a new version");
        }
        AtomicFile.Write(path, ManifestSealing.Seal(manifest, key));
    }

    private static bool SignedAsWanted(byte[] envelope, SigningKey? key)
    {
        // Without a key, an envelope with the same payload is kept even if it is signed, so an
        // unsigned rebuild does not strip a signature.
        if (key is null)
            return true;
        try
        {
            // Only this key is accepted, so an envelope that fails to open with it counts as not
            // signed as wanted.
            ManifestEnvelope.Open(envelope, [key.PublicKey]);
            return true;
        }
        catch (PackageFormatException)
        {
            return false;
        }
    }
}
