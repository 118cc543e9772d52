namespace ResourcePackages.Format;

/// <summary>
/// One asset of a package: its path in the content folder ('/'-separated), its kind, the bundle
/// holding it and where its bytes lie in that bundle, with their SHA-256 so a load can check them.
/// </summary>
public sealed record AssetEntry(string Path, AssetKind Kind, string Bundle, long Offset, long Length, string Sha256)
{
    public IReadOnlyList<string> Locations => AssetLocations.For(Path, Kind);
}
