using System.Collections.Concurrent;
using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Checks bundle files against the manifest's length and SHA-256. A file once hashed is not hashed
/// again while its length and modification time stay the same, so checking the cache on every
/// manifest update costs one pass per process.
/// </summary>
internal sealed class BundleVerifier
{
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

    internal static string HashFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 128 * 1024, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
