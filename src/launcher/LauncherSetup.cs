using ResourcePackages.Client;

namespace Launcher;

/// <summary>
/// Where the launcher finds its settings and the package system. The application calls
/// <see cref="Use"/> once before it loads "LanchScene"; tests give each run its own package system.
/// </summary>
public static class LauncherSetup
{
    private static LauncherOptions? _options;

    /// <summary>Installs validated settings; <paramref name="packages"/> defaults to the shared package system.</summary>
    public static void Use(LauncherOptions options, PackageSystem? packages = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        _options = options;
        Packages = packages ?? PackageSystem.Shared;
    }

    public static LauncherOptions Options => _options
        ?? throw new InvalidOperationException("the launcher has no settings; call LauncherSetup.Use before loading the launch scene");

    /// <summary>
    /// Forgets everything the launcher keeps process-wide (the hub, the signals, the loading
    /// bookkeeping, the download manager), so a test can run the launcher again from the start.
    /// </summary>
    internal static void ResetProcessState()
    {
        MainUtility.Instance = null;
        MainEnum.HotUpdateAssetsStateChange = null;
        MainEnum.HotUpdateProgress = null;
        MainEnum.SetResVersion = null;
        MainLanch.AllRate = 0f;
        MainLanch.LoadingItemIndex = 0;
        HotUpdate.LoadingItemBase.ResetProcessState();
        HotUpdate.DownLoadAddressablesManager.ResetProcessState();
        HotUpdate.LoadDll.ResetProcessState();
    }

    /// <summary>The resource package manager the launcher drives.</summary>
    public static PackageSystem Packages { get; private set; } = PackageSystem.Shared;
}
