using System.Collections.Concurrent;
using ResourcePackages.Format;

namespace ResourcePackages.Client;

/// <summary>
/// Turns asset bytes into the objects the engine wants (templates, scenes, textures). The package
/// layer stays engine-agnostic: the engine glue registers one decoder per kind; a kind without one
/// is handed out as <see cref="AssetBytes"/>.
/// </summary>
public sealed class AssetDecoders
{
    private readonly ConcurrentDictionary<AssetKind, Func<AssetBytes, object>> _decoders = new();

    public void Register<T>(AssetKind kind, Func<AssetBytes, T> decode) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        _decoders[kind] = bytes => decode(bytes);
    }

    public bool Unregister(AssetKind kind) => _decoders.TryRemove(kind, out _);

    internal object Decode(AssetBytes bytes) =>
        _decoders.TryGetValue(bytes.Kind, out var decode) ? decode(bytes) : bytes;
}
