using System.Security.Cryptography;
using ResourcePackages.Format;

namespace ResourcePackages.Tests.Support;

/// <summary>
/// A bundle published in chunks, cut at offsets the test chooses, with its chunks stored raw where
/// <see cref="ChunkLayout.Locate"/> places them: the host files a static server would serve.
/// </summary>
public static class ChunkedBundles
{
    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The bundle entry and its host files for <paramref name="bytes"/> cut every <paramref name="chunkLength"/> bytes.</summary>
    public static (BundleEntry Bundle, Dictionary<string, byte[]> HostFiles) Make(byte[] bytes, int chunkLength)
    {
        var cuts = new List<int>();
        for (int at = chunkLength; at < bytes.Length; at += chunkLength)
            cuts.Add(at);
        return Make(bytes, cuts);
    }

    public static (BundleEntry Bundle, Dictionary<string, byte[]> HostFiles) Make(byte[] bytes, IReadOnlyList<int> cuts)
    {
        var chunks = new List<ChunkEntry>();
        int start = 0;
        foreach (int end in cuts.Append(bytes.Length))
        {
            var piece = bytes.AsSpan(start, end - start);
            chunks.Add(new ChunkEntry(Convert.ToHexStringLower(SHA256.HashData(piece)), piece.Length, piece.Length, ChunkCompression.None));
            start = end;
        }
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var bundle = new BundleEntry(sha + PackageNames.BundleSuffix, bytes.Length, sha, chunks);
        var locations = ChunkLayout.Locate(bundle);
        var files = locations.GroupBy(l => l.RemoteName)
            .ToDictionary(g => g.Key, g => new byte[g.Max(l => l.Offset + l.StoredLength)]);
        long offset = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            bytes.AsSpan((int)offset, chunks[i].Length).CopyTo(files[locations[i].RemoteName].AsSpan((int)locations[i].Offset));
            offset += chunks[i].Length;
        }
        return (bundle, files);
    }
}
