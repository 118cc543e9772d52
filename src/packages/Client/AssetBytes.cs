using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>An asset's verified bytes, as a decoder receives them and as text and raw assets are handed out.</summary>
public sealed class AssetBytes
{
    internal AssetBytes(string location, string path, AssetKind kind, byte[] bytes)
    {
        Location = location;
        Path = path;
        Kind = kind;
        Bytes = bytes;
    }

    /// <summary>The location the asset was asked for by.</summary>
    public string Location { get; }

    /// <summary>Its path in the content folder.</summary>
    public string Path { get; }

    public AssetKind Kind { get; }

    /// <summary>The file's bytes, unchanged.</summary>
    public byte[] Bytes { get; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}
