namespace ResourcePackages.Client;

/// <summary>
/// A loaded asset, held until released. Releasing drops the package's hold on the object; the
/// asset may then be unloaded and the lease must no longer be used.
/// </summary>
public sealed class AssetLease : IDisposable
{
    private object? _asset;

    internal AssetLease(AssetBytes bytes, object asset)
    {
        Source = bytes;
        _asset = asset;
    }

    /// <summary>The asset object: <see cref="AssetBytes"/> for text and raw assets, otherwise what the kind's decoder made.</summary>
    public object Asset => _asset ?? throw new ObjectDisposedException(nameof(AssetLease), $"asset \"{Source.Location}\" was released");

    /// <summary>The verified bytes the asset came from.</summary>
    public AssetBytes Source { get; }

    public bool IsReleased => _asset is null;

    /// <summary>The asset as <typeparamref name="T"/>, or a clear error naming what it is instead.</summary>
    public T AssetAs<T>() where T : class =>
        Asset as T ?? throw new InvalidCastException($"asset \"{Source.Location}\" is a {Asset.GetType().Name}, not a {typeof(T).Name}");

    public void Release() => _asset = null;

    public void Dispose() => Release();
}
