namespace ResourcePackages.Client.Bench;

/// <summary>
/// Writes a content folder of incompressible files, one top-level file per bundle, from a seeded
/// generator so that every run measures the same bytes without keeping them anywhere.
/// </summary>
public static class ContentGenerator
{
    public static void Write(string folder, long[] sizes, int seed = 20_26)
    {
        Directory.CreateDirectory(folder);
        var random = new Random(seed);
        var buffer = new byte[1 << 20];
        for (int i = 0; i < sizes.Length; i++)
        {
            using var file = new FileStream(Path.Combine(folder, $"asset{i:D4}.bin"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
            long left = sizes[i];
            while (left > 0)
            {
                int n = (int)Math.Min(buffer.Length, left);
                random.NextBytes(buffer.AsSpan(0, n));
                file.Write(buffer, 0, n);
                left -= n;
            }
        }
    }
}
