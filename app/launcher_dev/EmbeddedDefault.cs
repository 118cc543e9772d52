using Engine;
using Launcher;
using LauncherApp;
using SampleHost;

namespace LauncherDev;

/// <summary>Starts the sample host for this engine's platform, build folder and application version.</summary>
internal static class EmbeddedDefault
{
    /// <summary>The pace of each bundle, so the large one of the sample's second version takes several seconds to arrive.</summary>
    public const long BundleBytesPerSecond = 4 * 1024 * 1024;

    /// <summary>Needs no engine, so it can run on a worker thread while the window opens.</summary>
    public static async Task<EmbeddedHost> StartAsync(PlatformKind platform, string appVersion, string dataDirectory)
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "sample-publish");
        if (!Directory.Exists(shipped))
            throw new SampleHostException($"the sample package {shipped} is missing; rebuild the developer's launcher (dotnet build app/launcher_dev)");
        try
        {
            var host = await SamplePackageHost.StartAsync(Path.Combine(dataDirectory, "sample-host"), shipped, MainLanch.PACKAGE_NAME,
                PathUtil.GetPlatform(platform), MainEnum.bDebugClient ? "Debug" : "Release", appVersion,
                BundleBytesPerSecond);
            return new EmbeddedHost(host.HostUrl, host.VersionFileUrl, host.PackageVersion, host);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ResourcePackages.Format.PackageFormatException)
        {
            throw new SampleHostException($"the embedded sample host cannot start: {ex.Message}", ex);
        }
    }
}
