namespace ResourcePackages.Format;

/// <summary>One bundle of a package: its file name (its content hash), its length and its SHA-256.</summary>
public sealed record BundleEntry(string Name, long Length, string Sha256);
