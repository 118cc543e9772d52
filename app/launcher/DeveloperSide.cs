using Engine;

namespace LauncherApp;

/// <summary>
/// What the developer's launcher (app/launcher_dev) plugs into this program: the embedded sample host
/// that serves the sample package when no host is given, and the in-place build of the editor play
/// mode. Both are made of the package builder and the resource server, which a player never gets, so
/// the player's program runs with none of it and every reference to them stays on the developer's side.
/// </summary>
internal sealed class DeveloperSide
{
    /// <summary>
    /// Starts the embedded host for the platform, the application version and the data folder given;
    /// needs no engine, so it runs on a worker while the window opens. Fails with <see cref="SampleHostException"/>.
    /// </summary>
    public required Func<PlatformKind, string, string, Task<EmbeddedHost>> StartEmbeddedHostAsync { get; init; }

    /// <summary>The editor play mode's build (<see cref="Launcher.LauncherOptions.EditorBuild"/>).</summary>
    public required Func<string, string> EditorBuild { get; init; }
}

/// <summary>A resource host running in this process on loopback, given to the launcher as both its hosts.</summary>
/// <param name="HostUrl">The host address for the launcher's main and fallback host.</param>
/// <param name="VersionFileUrl">Where it serves the version file it announces.</param>
/// <param name="PackageVersion">The version it announces.</param>
/// <param name="Server">What stops it.</param>
internal sealed record EmbeddedHost(string HostUrl, string VersionFileUrl, string PackageVersion, IAsyncDisposable Server) : IAsyncDisposable
{
    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

internal sealed class SampleHostException(string message, Exception? inner = null) : Exception(message, inner);
