/*
 * Starts a sample host from the content folder beside the program, blocking until it is up, and
 * turns missing content and file or package faults into one exception type.
 */
using Engine;
using Launcher;
using SampleHost;

namespace LauncherApp;

/// <summary>Starts the sample host for this engine's platform, build folder and application version.</summary>
internal static class EmbeddedDefault
{
    public static SamplePackageHost Start(GameEngine engine, string dataDirectory)
    {
        string content = Path.Combine(AppContext.BaseDirectory, "sample-content");
        if (!Directory.Exists(content))
            throw new SampleHostException($"the sample content {content} is missing; rebuild the launcher");
        try
        {
            // GetResult rethrows the start's own exception, not an AggregateException, so the type
            // filter below can match it.
            return SamplePackageHost.StartAsync(Path.Combine(dataDirectory, "sample-host"), content, MainLanch.PACKAGE_NAME,
                PathUtil.GetPlatform(engine.App.Platform), MainEnum.bDebugClient ? "Debug" : "Release", engine.App.Version).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ResourcePackages.Format.PackageFormatException)
        {
            // Other exception types pass through unwrapped.
            throw new SampleHostException($"the embedded sample host cannot start: {ex.Message}", ex);
        }
    }
}

/// <summary>
/// The inner exception is null when the content folder is missing.
/// </summary>
internal sealed class SampleHostException(string message, Exception? inner = null) : Exception(message, inner);
