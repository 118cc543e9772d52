using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace ResourcePackages.Format;

/// <summary>
/// A bundle: a small index followed by the files' bytes, back to back, in the order given.
/// <code>
/// "PKBUNDL1"  8 bytes magic and format version
/// count       u32 little-endian
/// count × { pathLength u16, path UTF-8, offset i64, length i64 }   offsets from the start of the file
/// data        the files' bytes in index order
/// </code>
/// The manifest repeats each asset's offset and length, so a client reads an asset without parsing
/// the index; the index keeps a bundle self-describing, and because it holds the paths two bundles
/// with different contents never share a name.
/// </summary>
public static class BundleFile
{
    public static ReadOnlySpan<byte> Magic => "PKBUNDL1"u8;

    public sealed record Source(string Path, string FilePath, long Length);

    public sealed record Placed(string Path, long Offset, long Length, string Sha256);

    public sealed record Written(string Sha256, long Length, IReadOnlyList<Placed> Entries);

    /// <summary>
    /// Streams the sources into <paramref name="output"/>, hashing the whole bundle and every entry
    /// on the way. A source whose length changed since it was listed fails the write.
    /// </summary>
    public static Written Write(Stream output, IReadOnlyList<Source> sources, Action<long>? bytesCopied = null)
    {
        var header = new MemoryStream();
        Span<byte> scratch = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(scratch, (uint)sources.Count);
        header.Write(Magic);
        header.Write(scratch[..4]);
        long headerLength = Magic.Length + 4 + sources.Sum(s => 2 + Encoding.UTF8.GetByteCount(s.Path) + 16);
        long offset = headerLength;
        var placed = new List<Placed>(sources.Count);
        foreach (var source in sources)
        {
            byte[] path = Encoding.UTF8.GetBytes(source.Path);
            if (path.Length > ushort.MaxValue)
                throw new PackageFormatException($"asset path \"{source.Path}\" is too long");
            BinaryPrimitives.WriteUInt16LittleEndian(scratch, (ushort)path.Length);
            header.Write(scratch[..2]);
            header.Write(path);
            BinaryPrimitives.WriteInt64LittleEndian(scratch, offset);
            header.Write(scratch);
            BinaryPrimitives.WriteInt64LittleEndian(scratch, source.Length);
            header.Write(scratch);
            offset += source.Length;
        }

        using var bundleHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] headerBytes = header.ToArray();
        output.Write(headerBytes);
        bundleHash.AppendData(headerBytes);
        var buffer = new byte[128 * 1024];
        offset = headerLength;
        foreach (var source in sources)
        {
            using var entryHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using var input = new FileStream(source.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long copied = 0;
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                copied += read;
                if (copied > source.Length)
                    break;
                output.Write(buffer, 0, read);
                bundleHash.AppendData(buffer, 0, read);
                entryHash.AppendData(buffer, 0, read);
                bytesCopied?.Invoke(read);
            }
            if (copied != source.Length)
                throw new IOException($"\"{source.Path}\" changed while the package was being built; build again");
            placed.Add(new Placed(source.Path, offset, source.Length, Convert.ToHexStringLower(entryHash.GetHashAndReset())));
            offset += source.Length;
        }
        return new Written(Convert.ToHexStringLower(bundleHash.GetHashAndReset()), offset, placed);
    }
}
