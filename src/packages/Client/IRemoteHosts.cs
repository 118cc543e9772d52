namespace ResourcePackages.Client;

/// <summary>
/// Tells the package client where a remote file lives on the main and on the fallback host. The
/// file name is always one the client has checked (version file, manifest, bundle name).
/// </summary>
public interface IRemoteHosts
{
    string GetRemoteMainURL(string fileName);
    string GetRemoteFallbackURL(string fileName);
}
