using System.Collections.Concurrent;
using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Checks bundle files against the manifest's length and SHA-256. A file once hashed is not hashed
/// again while its length and modification time stay the same; for the cache these stamps are kept
/// in a file, so a launch over a large cache does not read every byte of it again. Damage that keeps
/// length and time stamp is still caught: every load hashes the bytes it hands out.
/// </summary>
internal sealed class BundleVerifier
{
    public const string StampFileName = "verified.stamps";
    private const int StampFileLimit = 8 * 1024 * 1024;

    private readonly ConcurrentDictionary<string, (long Length, DateTime Modified, string Sha256)> _known = new(StringComparer.Ordinal);

    public bool IsIntact(string path, BundleEntry bundle)
    {
        var file = new FileInfo(path);
        if (!file.Exists || file.Length != bundle.Length)
            return false;
        var stamp = (file.Length, file.LastWriteTimeUtc);
        if (_known.TryGetValue(path, out var known) && (known.Length, known.Modified) == stamp)
            return known.Sha256 == bundle.Sha256;
        string sha;
        try
        {
            sha = HashFile(path);
        }
        catch (IOException)
        {
            return false;
        }
        _known[path] = (stamp.Length, stamp.LastWriteTimeUtc, sha);
        return sha == bundle.Sha256;
    }

    /// <summary>Records a file this process has just verified while writing it.</summary>
    public void Remember(string path, string sha256)
    {
        var file = new FileInfo(path);
        if (file.Exists)
            _known[path] = (file.Length, file.LastWriteTimeUtc, sha256);
    }

    public void Forget(string path) => _known.TryRemove(path, out _);

    public void ForgetAll() => _known.Clear();

    /// <summary>Reads the stamps a previous run left for this cache; a damaged stamp file only costs a re-hash.</summary>
    public void LoadStamps(PackageCache cache)
    {
        string path = Path.Combine(cache.Folder, StampFileName);
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > StampFileLimit)
                return;
            foreach (var line in File.ReadLines(path))
            {
                var parts = line.Split(' ');
                if (parts.Length == 4 && PackageNames.IsBundleName(parts[0]) && long.TryParse(parts[1], out long length)
                    && long.TryParse(parts[2], out long ticks) && ticks is >= 0 and <= 3155378975999999999 && PackageNames.IsSha256Hex(parts[3]))
                {
                    _known.TryAdd(cache.BundlePath(parts[0]), (length, new DateTime(ticks, DateTimeKind.Utc), parts[3]));
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Writes the stamps of this cache's bundles; failing to is harmless (the next run hashes again).</summary>
    public void SaveStamps(PackageCache cache)
    {
        string prefix = cache.BundlesFolder + Path.DirectorySeparatorChar;
        var lines = _known
            .Where(k => k.Key.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(k.Key))
            .Select(k => $"{Path.GetFileName(k.Key)} {k.Value.Length} {k.Value.Modified.Ticks} {k.Value.Sha256}\n")
            .Order(StringComparer.Ordinal);
        try
        {
            AtomicFile.Write(Path.Combine(cache.Folder, StampFileName), System.Text.Encoding.UTF8.GetBytes(string.Concat(lines)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 128 * 1024, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
