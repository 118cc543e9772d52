namespace ResourcePackages.Client.Bench;

/// <summary>One package shape to download: how many bundles and how many bytes in all.</summary>
public sealed record BenchScenario(string Name, int Bundles, long TotalBytes)
{
    public static BenchScenario ManySmall { get; } = new("2000 bundles, 1 GiB", 2000, 1L << 30);
    public static BenchScenario FewLarge { get; } = new("4 bundles of 256 MiB", 4, 1L << 30);

    /// <summary>Sizes that add up to <see cref="TotalBytes"/> exactly.</summary>
    public long[] FileSizes()
    {
        var sizes = new long[Bundles];
        long each = TotalBytes / Bundles;
        for (int i = 0; i < Bundles; i++) sizes[i] = each;
        sizes[^1] += TotalBytes - each * Bundles;
        return sizes;
    }
}
