using Operations;

namespace ResourcePackages.Client;

/// <summary>The answer to a version request: the package version the server (or the shipped package) names.</summary>
public sealed class VersionRequest : PackageOperation
{
    internal VersionRequest(MainThreadQueue queue) : base(queue) { }

    /// <summary>The version text; empty until the request has succeeded.</summary>
    public string Version { get; internal set; } = "";
}
