using System.Buffers.Binary;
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
    /// on the way (beside the writing, see <see cref="BundleHashing"/>). A source whose length
    /// changed since it was listed fails the write.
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

        using var hashing = new BundleHashing(sources.Count);
        byte[] headerBytes = header.ToArray();
        output.Write(headerBytes);
        hashing.AddHeader(headerBytes);
        offset = headerLength;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            using var input = new FileStream(source.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long copied = 0;
            while (true)
            {
                var block = hashing.Rent();
                int read = input.Read(block.Bytes);
                copied += read;
                if (read == 0 || copied > source.Length)
                {
                    hashing.Return(block);
                    break;
                }
                output.Write(block.Bytes, 0, read);
                hashing.Add(block, read, i);
                bytesCopied?.Invoke(read);
            }
            if (copied != source.Length)
                throw new IOException($"\"{source.Path}\" changed while the package was being built; build again");
            offset += source.Length;
        }
        var (bundleSha, entryShas) = hashing.Finish();
        offset = headerLength;
        for (int i = 0; i < sources.Count; i++)
        {
            placed.Add(new Placed(sources[i].Path, offset, sources[i].Length, entryShas[i]));
            offset += sources[i].Length;
        }
        return new Written(bundleSha, offset, placed);
    }
}
