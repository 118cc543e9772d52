using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// The download cache of one package:
/// <code>
/// {root}/{package}/active.manifest          the manifest now in use, as signed, written atomically
/// {root}/{package}/previous.manifest        the one it replaced: where to look for chunks a new bundle shares with an old one
/// {root}/{package}/publish.sequence         the highest publish sequence this device accepted
/// {root}/{package}/bundles/{sha}.bundle      verified bundles only
/// {root}/{package}/bundles/{sha}.bundle.part a download in progress, resumed on the next attempt
/// {root}/{package}/bundles/{sha}.bundle.etag the validator the partial bytes came with (bundles over 1 MiB)
/// </code>
/// Every path is built from a checked bundle name, so nothing read from a manifest reaches outside.
/// </summary>
internal sealed class PackageCache
{
    public const string ActiveManifestName = "active.manifest";
    public const string PreviousManifestName = "previous.manifest";
    public const string SequenceFileName = "publish.sequence";
    public const string PartSuffix = ".part";
    public const string ValidatorSuffix = ".etag";

    public PackageCache(string root, string package)
    {
        Folder = Path.Combine(Path.GetFullPath(root), PackageNames.RequireSimpleName(package, "package name"));
        BundlesFolder = Path.Combine(Folder, "bundles");
    }

    public string Folder { get; }
    public string BundlesFolder { get; }
    public string ActiveManifestPath => Path.Combine(Folder, ActiveManifestName);
    public string PreviousManifestPath => Path.Combine(Folder, PreviousManifestName);
    public string SequencePath => Path.Combine(Folder, SequenceFileName);

    /// <summary>
    /// Runs one step of a download on the cache's disk: a disk fault becomes the cache's own fault,
    /// naming the bundle and the step, so a full or read-only disk is never taken for the host's.
    /// </summary>
    public T OnDisk<T>(string bundleName, string what, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not CacheWriteException)
        {
            throw DiskFault(bundleName, what, ex);
        }
    }

    /// <summary>The one text of a fault of the cache's own disk.</summary>
    public CacheWriteException DiskFault(string bundleName, string what, Exception ex) =>
        new($"the cache could not {what} {bundleName} in {BundlesFolder}: {ex.Message}", ex);

    public string BundlePath(string bundleName) => Path.Combine(BundlesFolder, PackageNames.RequireBundleName(bundleName));
    public string PartPath(string bundleName) => BundlePath(bundleName) + PartSuffix;
    public string ValidatorPath(string bundleName) => BundlePath(bundleName) + ValidatorSuffix;

    /// <summary>Creates the folders and drops what an interrupted atomic write left behind.</summary>
    public void Prepare()
    {
        Directory.CreateDirectory(BundlesFolder);
        foreach (var folder in new[] { Folder, BundlesFolder })
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, "*" + AtomicFile.TemporarySuffix))
                AtomicFile.TryDelete(leftover);
        }
    }

    /// <summary>The stored active manifest, or null when there is none or it no longer passes the checks (it is then removed).</summary>
    public (PackageManifest Manifest, byte[] Envelope)? ReadActive(string package, KeyRole keys) => ReadStored(ActiveManifestPath, package, keys);

    /// <summary>The manifest the active one replaced, checked like it, or null.</summary>
    public PackageManifest? ReadPrevious(string package, KeyRole keys) => ReadStored(PreviousManifestPath, package, keys)?.Manifest;

    private static (PackageManifest Manifest, byte[] Envelope)? ReadStored(string path, string package, KeyRole keys)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            byte[] envelope = LocalPackageFolder.ReadBounded(path, PackageNames.ManifestSizeLimit);
            var manifest = ManifestEnvelope.Open(envelope, keys);
            if (manifest.Package != package)
                throw new PackageFormatException("stored manifest belongs to another package");
            return (manifest, envelope);
        }
        catch (PackageFormatException)
        {
            // A stored manifest that no longer verifies (a retired key, a damaged file) is worth nothing;
            // the next manifest update fetches a good one.
            AtomicFile.TryDelete(path);
            return null;
        }
    }

    /// <summary>Stores <paramref name="envelope"/> as the active manifest; the one it replaces, if another, is kept as the previous one.</summary>
    public void WriteActive(byte[] envelope)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (File.Exists(ActiveManifestPath) && new FileInfo(ActiveManifestPath).Length <= PackageNames.ManifestSizeLimit)
            {
                byte[] replaced = File.ReadAllBytes(ActiveManifestPath);
                if (!replaced.AsSpan().SequenceEqual(envelope))
                    AtomicFile.Write(PreviousManifestPath, replaced, flushToDisk: false); // a hint: a torn one fails its check
            }
            AtomicFile.Write(ActiveManifestPath, envelope);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the manifest could not be stored in the cache ({Folder}): {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The highest publish sequence accepted for this package so far. The active manifest counts too,
    /// so a lost or damaged record never lowers the bar below what is in use.
    /// </summary>
    public long HighestSequence(PackageManifest? active)
    {
        long recorded = 0;
        try
        {
            if (File.Exists(SequencePath) && new FileInfo(SequencePath).Length <= 32)
                _ = long.TryParse(File.ReadAllText(SequencePath).Trim(), out recorded);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return Math.Max(Math.Max(recorded, 0), active?.Sequence ?? 0);
    }

    /// <summary>Raises the recorded sequence to <paramref name="sequence"/>; a lower one leaves it as it is.</summary>
    public void RecordSequence(long sequence)
    {
        if (sequence <= HighestSequence(null))
            return;
        try
        {
            AtomicFile.Write(SequencePath, System.Text.Encoding.UTF8.GetBytes(sequence + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new CacheWriteException($"the publish sequence could not be stored in the cache ({Folder}): {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Removes whatever sits at <paramref name="path"/> unless it is a regular file: a symbolic link
    /// (whose target is left alone) or a folder is damage, never something to read or write through.
    /// True when something was removed.
    /// </summary>
    public static bool RemoveUnlessRegular(string path)
    {
        var info = new FileInfo(path);
        if (!IsPresent(info))
            return false;
        if (info.LinkTarget is not null)
        {
            File.Delete(path);
            return true;
        }
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes the file at <paramref name="path"/> if anything is there. Looking first is one lstat,
    /// which needs no lock; a removal of a name that is not there still takes the folder's lock in the
    /// kernel, against the other downloads creating and renaming their files in it.
    /// </summary>
    public static void DeleteIfPresent(string path)
    {
        if (IsPresent(new FileInfo(path)))
            AtomicFile.TryDelete(path);
    }

    /// <summary>Whether anything (a file, a folder, a link even if dangling) has this name; -1 is what an absent path reports.</summary>
    private static bool IsPresent(FileInfo info) => (int)info.Attributes != -1;

    /// <summary>Removes every bundle file, finished or partial. The active manifest stays.</summary>
    public int ClearBundles()
    {
        if (!Directory.Exists(BundlesFolder))
            return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(BundlesFolder))
        {
            File.Delete(file);
            removed++;
        }
        return removed;
    }
}
