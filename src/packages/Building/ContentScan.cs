using ResourcePackages.Format;

namespace ResourcePackages.Building;

/// <summary>
/// Lists a content folder the same way on every machine: ordinal-sorted '/'-paths, hidden entries
/// (names starting with '.') and symbolic links left out, files grouped by their top-level folder.
/// Location clashes and names the format cannot carry are errors here, before anything is written.
/// </summary>
internal static class ContentScan
{
    internal sealed record Group(string Key, IReadOnlyList<BundleFile.Source> Files);

    public static IReadOnlyList<Group> Scan(string contentFolder)
    {
        var root = new DirectoryInfo(contentFolder);
        if (!root.Exists)
            throw new DirectoryNotFoundException($"content folder \"{contentFolder}\" does not exist");

        var files = new List<BundleFile.Source>();
        Walk(root, "", files);
        if (files.Count == 0)
            throw new PackageFormatException($"content folder \"{contentFolder}\" holds no files");
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));

        // Fails on two assets answering to one location.
        AssetLocations.Index(files.Select(f => (f.Path, AssetKinds.FromFileName(f.Path))).ToList());

        return files
            .GroupBy(f => f.Path.Split('/')[0], StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new Group(g.Key, g.ToList()))
            .ToList();
    }

    private static void Walk(DirectoryInfo folder, string prefix, List<BundleFile.Source> files)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            if (entry.Name.StartsWith('.') || entry.LinkTarget is not null)
                continue;
            string path = prefix + entry.Name;
            if (!PackageNames.IsAssetPath(path))
                throw new PackageFormatException($"content path \"{path}\" cannot be packaged (no '\\', ':' or empty names)");
            if (entry is DirectoryInfo sub)
                Walk(sub, path + "/", files);
            else if (entry is FileInfo file)
                files.Add(new BundleFile.Source(path, file.FullName, file.Length));
        }
    }
}
