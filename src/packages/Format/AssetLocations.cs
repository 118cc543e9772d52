namespace ResourcePackages.Format;

/// <summary>
/// How a location finds an asset: the asset's file name exactly, or its file name without the
/// extension of its kind ("createapp" finds "createapp.template.json"). The builder and the client
/// share this one rule, so what builds is what loads; two assets answering to one location is a
/// build error, never a silent pick.
/// </summary>
public static class AssetLocations
{
    /// <summary>The locations under which an asset at <paramref name="assetPath"/> can be loaded.</summary>
    public static IReadOnlyList<string> For(string assetPath, AssetKind kind)
    {
        string fileName = assetPath[(assetPath.LastIndexOf('/') + 1)..];
        string? suffix = AssetKinds.SuffixOf(kind);
        if (suffix is not null && fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            return [fileName, fileName[..^suffix.Length]];
        return [fileName];
    }

    /// <summary>
    /// Maps every location to the index of its asset. Throws when two assets answer to the same
    /// location, naming both.
    /// </summary>
    public static Dictionary<string, int> Index(IReadOnlyList<(string Path, AssetKind Kind)> assets)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < assets.Count; i++)
        {
            foreach (var location in For(assets[i].Path, assets[i].Kind))
            {
                if (index.TryGetValue(location, out int other) && other != i)
                    throw new PackageFormatException($"location \"{location}\" is ambiguous: both \"{assets[other].Path}\" and \"{assets[i].Path}\" answer to it; rename one of them");
                index[location] = i;
            }
        }
        return index;
    }
}
