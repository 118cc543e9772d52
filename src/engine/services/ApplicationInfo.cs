using System.Reflection;

namespace Engine;

/// <summary>Facts about the running application and the device, and the request to quit.</summary>
public sealed class ApplicationInfo
{
    private readonly GameEngine _engine;
    private DeviceLanguage? _languageOverride;
    private NetworkReach? _reachOverride;
    private PlatformKind _platform;
    private bool _autoSimulatePhysics = true;

    internal ApplicationInfo(GameEngine engine, EngineOptions options)
    {
        _engine = engine;
        PersistentDataPath = System.IO.Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory(options.AppName));
        Directory.CreateDirectory(PersistentDataPath);
        Version = options.Version ?? DefaultVersion();
        _platform = options.Platform ?? DetectPlatform();
        _languageOverride = options.SystemLanguage;
        _reachOverride = options.Reachability;
        BundleCache = new BundleCache(engine, System.IO.Path.Combine(PersistentDataPath, "engine-bundle-cache"));
    }

    /// <summary>The per-user folder where the game may write; created if missing.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The application's version text, e.g. "1.0.3".</summary>
    public string Version { get; }

    public PlatformKind Platform
    {
        get => _platform;
        set { _engine.CheckThread("ApplicationInfo.Platform"); _platform = value; }
    }

    /// <summary>The engine's own asset-bundle cache folder.</summary>
    public BundleCache BundleCache { get; }

    /// <summary>A plain flag: this engine simulates no physics, but the launcher turns the automatic step off.</summary>
    public bool AutoSimulatePhysics
    {
        get => _autoSimulatePhysics;
        set { _engine.CheckThread("ApplicationInfo.AutoSimulatePhysics"); _autoSimulatePhysics = value; }
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end its loop after the current frame.</summary>
    public void Quit()
    {
        _engine.CheckThread("ApplicationInfo.Quit");
        QuitRequested = true;
    }

    /// <summary>The device's language: the override when one is set, else from LANG or the OS culture.</summary>
    public DeviceLanguage SystemLanguage
    {
        get => _languageOverride ?? DeviceLanguageDetector.Detect();
        set { _engine.CheckThread("ApplicationInfo.SystemLanguage"); _languageOverride = value; }
    }

    public void ClearSystemLanguageOverride()
    {
        _engine.CheckThread("ApplicationInfo.ClearSystemLanguageOverride");
        _languageOverride = null;
    }

    /// <summary>The simulated reachability when set, else what the network interfaces show.</summary>
    public NetworkReach Reachability
    {
        get => _reachOverride ?? NetworkReachDetector.Detect();
        set { _engine.CheckThread("ApplicationInfo.Reachability"); _reachOverride = value; }
    }

    public void ClearReachabilityOverride()
    {
        _engine.CheckThread("ApplicationInfo.ClearReachabilityOverride");
        _reachOverride = null;
    }

    /// <summary>XDG data home (or ~/.local/share) joined with the app name; the local app-data folder elsewhere.</summary>
    public static string DefaultDataDirectory(string appName)
    {
        if (string.IsNullOrWhiteSpace(appName) || appName.IndexOfAny(['/', '\\']) >= 0 || appName is "." or "..")
            throw new ArgumentException($"\"{appName}\" is not a usable folder name for the application.", nameof(appName));
        string? root = null;
        if (!OperatingSystem.IsWindows())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules ignore relative paths.
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) root = xdg;
            else
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (!string.IsNullOrEmpty(home)) root = System.IO.Path.Combine(home, ".local", "share");
            }
        }
        root ??= Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(root, appName);
    }

    /// <summary>The informational version without a source-revision suffix, else the assembly version.</summary>
    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = assembly.GetName().Version;
        return v is null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    /// <summary>The version an engine reports when its options name none: the program's own.</summary>
    public static string DefaultVersion() => VersionOf(Assembly.GetEntryAssembly() ?? typeof(ApplicationInfo).Assembly);

    /// <summary>The platform an engine reports when its options name none: the one this process runs on.</summary>
    public static PlatformKind DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return PlatformKind.WindowsApp;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacApp;
        if (OperatingSystem.IsAndroid()) return PlatformKind.AndroidApp;
        if (OperatingSystem.IsIOS()) return PlatformKind.IPhoneApp;
        return PlatformKind.LinuxApp;
    }
}
