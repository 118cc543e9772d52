using Engine;

namespace Launcher;

/// <summary>The launcher's fixed local paths, platform folder names and remote base addresses.</summary>
public sealed class PathUtil
{
    public const string ReleaseParam = "Release";

    /// <summary>The path below a resource host where published packages live.</summary>
    internal const string PackagePath = "/game/app/update/uploads/package";

    /// <summary>The main resource host's base address.</summary>
    public static string ResDownload => TrimHost(LauncherSetup.Options.MainHost) + PackagePath;

    /// <summary>The fallback resource host's base address.</summary>
    public static string DefaultResDownload => TrimHost(LauncherSetup.Options.FallbackHost) + PackagePath;

    public static bool UseRemoteAssets => true;

    /// <summary>The folder named after the application version inside "qx" of the persistent data directory.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var app = GameEngine.Current.App;
            return string.Format("{0}/{1}/{2}", app.PersistentDataPath, "qx", app.Version);
        }
    }

    /// <summary>Exactly <see cref="PersistentDataPath"/>: the check creates it, the download removes it.</summary>
    public static string PersistentDataTempPath => PersistentDataPath;

    /// <summary>The engine's catalog cache folder; nothing in the launcher uses it.</summary>
    public static string CachePathCatalog => Path.Combine(GameEngine.Current.App.PersistentDataPath, "catalog-cache");

    public static string AppVersion => GameEngine.Current.App.Version;

    public static string GetPlatform(PlatformKind platform) => platform switch
    {
        PlatformKind.WindowsApp => "win64",
        PlatformKind.IPhoneApp => "ios",
        _ => "android",
    };

    // A host given as "https://h/" would otherwise yield "//game/..."; the setting names the host, not a path.
    private static string TrimHost(string host) => host.TrimEnd('/');
}
