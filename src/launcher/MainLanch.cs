using System.Collections;
using System.Security.Authentication;
using Engine;
using Engine.Ui;
using HotUpdate;
using Operations;
using ResourcePackages.Client;

namespace Launcher;

/// <summary>
/// The launcher's entry, on a scene object of "LanchScene": it puts up the loading interface,
/// brings the package "DefaultPackage" into a usable state, then activates and starts the loading items.
/// </summary>
public sealed class MainLanch : Component
{
    public const string PACKAGE_NAME = "DefaultPackage";

    /// <summary>
    /// The TLS versions the package client may speak, set when the type is first used: 1.2 and
    /// newer, so the hosts' 1.2 still works and a host that offers only 1.3 is not refused.
    /// </summary>
    public static readonly SslProtocols SecurityProtocols;

    /// <summary>Sum of the relative rates of the items started so far; the overall rate divides by it.</summary>
    public static float AllRate;

    public static int LoadingItemIndex;

    public static DateTime TimeStartLoad;

    /// <summary>The loading items in activation and start order; their objects start inactive.</summary>
    public LoadingItemBase[] LoadingItems = [];

    public PackagePlayMode PlayMode = PackagePlayMode.Host;

    static MainLanch() => SecurityProtocols = SslProtocols.Tls12 | SslProtocols.Tls13;

    /// <summary>
    /// Puts up the loading interface and starts the launch task. Where the launch goes after the items:
    /// whoever subscribes to <see cref="LoadingItemBase.AllItemsLoadingCompleteEvent"/> takes over.
    /// </summary>
    protected override void Created()
    {
        StartupTrace.Mark("controller: created");
        UiSystem.For(Engine);
        Engine.Instantiate(Engine.Content.LoadTemplate("MainLoadiingRoot"));
        StartupTrace.Mark("controller: \"MainLoadiingRoot\" instantiated");
        StartInitPackage();
    }

    private void StartInitPackage()
    {
        var mode = LauncherSetup.Options.PlayMode ?? PlayMode;
        StartTask(InitPackage(mode,
            () => MainUtility.Instance!.DoNextFrame(StartProgress),
            () => RequestAssetLoadingItem.ShowErrorTips(StartInitPackage)));
    }

    /// <summary>Resets the loading bookkeeping, activates the items and starts them 0.1 seconds later.</summary>
    public void StartProgress()
    {
        LoadingItemIndex = 0;
        TimeStartLoad = DateTime.UtcNow;
        AllRate = 0f;
        foreach (var item in LoadingItems) item.SceneObject.SetActive(true);
        LoadingItemBase.AllLoadingItemBases.Clear();
        StartupTrace.Mark("controller: items activated, the 0.1 s wait begins");
        MainUtility.Instance!.DoWait(() =>
        {
            StartupTrace.Mark("controller: the 0.1 s wait is over, items start");
            MainUtility.Instance!.SafePostEvent(MainEnum.HotUpdateAssetsStateChange, LoadingState.ReadyLoadingAssets);
            foreach (var item in LoadingItems) item.StartProgress();
        }, 0.1f, this);
    }

    /// <summary>
    /// The launch task: prepare the package, request its version, update its manifest. Either action
    /// runs once. An initialisation that did not succeed is tried again by the next task (a Retry),
    /// since skipping it would leave the player pressing Retry against a package that can never work.
    /// </summary>
    public static IEnumerator InitPackage(PackagePlayMode playMode, Action? callback, Action? errorCallback)
    {
        var log = GameEngine.Current.Log;
        if (!LauncherSetup.Packages.IsReady) InitPackageManager();
        var package = GetPackage();
        while (package.InitStatus == AsyncOperationStatus.Processing) yield return null;
        if (package.InitStatus != AsyncOperationStatus.Succeed)
        {
            IEnumerator? init = playMode switch
            {
                PackagePlayMode.EditorSimulate => InitPackage_EditMode(errorCallback),
                PackagePlayMode.Offline => InitPackage_OfflinePlayMode(errorCallback),
                PackagePlayMode.Host => InitPackage_HostPlayMode(errorCallback),
                _ => null,
            };
            if (init is not null)
            {
                yield return init;
                if (package.InitStatus != AsyncOperationStatus.Succeed) yield break;
            }
        }
        package = GetPackage();
        StartupTrace.Mark("launch task: package initialised, version requested");
        var request = package.RequestVersion(appendTimeTicks: true, timeoutSeconds: 12);
        yield return request;
        StartupTrace.Mark("launch task: version answer seen");
        if (request.Status != AsyncOperationStatus.Succeed)
        {
            log.Info("资源包初始化失败 RequestPackageVersionAsync：" + request.Error);
            errorCallback?.Invoke();
            yield break;
        }
        var update = package.UpdateManifestTo(request.Version, timeoutSeconds: 12);
        yield return update;
        StartupTrace.Mark("launch task: manifest update seen");
        if (update.Status == AsyncOperationStatus.Succeed) callback?.Invoke();
        else
        {
            log.Error("资源包初始化失败 UpdatePackageManifestAsync：" + update.Error);
            errorCallback?.Invoke();
        }
    }

    /// <summary>Updates the manifest to the package's current version; no failure action.</summary>
    public static IEnumerator RefreshPackage(Action? callback)
    {
        var package = GetPackage();
        var update = package.UpdateManifestTo(package.ActiveVersion, timeoutSeconds: 12);
        yield return update;
        if (update.Status == AsyncOperationStatus.Succeed) callback?.Invoke();
        else GameEngine.Current.Log.Error("资源包初始化失败 UpdatePackageManifestAsync：" + update.Error);
    }

    /// <summary>The package "DefaultPackage", made the default of package-wide loads.</summary>
    public static ResourcePackage GetPackage()
    {
        var packages = LauncherSetup.Packages;
        var package = packages.PackageNamed(PACKAGE_NAME);
        packages.MakeDefault(package);
        return package;
    }

    public static void InitPackageManager()
    {
        var packages = LauncherSetup.Packages;
        if (packages.IsReady) return;
        var engine = GameEngine.Current;
        packages.Setup(new PackageSystemOptions
        {
            TrustedKeys = LauncherSetup.Options.TrustedKeys,
            RootOfTrust = LauncherSetup.Options.RootOfTrust,
            PersistentDataDirectory = engine.App.PersistentDataPath,
            Queue = engine.Queue,
            SslProtocols = SecurityProtocols,
            // The client's detail (every refused answer with its address, recovered cache problems) goes to the engine log.
            Log = message => engine.Log.Info(message),
        });
        packages.MakeDefault(packages.AddPackage(PACKAGE_NAME));
    }

    private static IEnumerator InitPackage_EditMode(Action? errorCallback)
    {
        PackageOperation op;
        try
        {
            var build = LauncherSetup.Options.EditorBuild
                ?? throw new IOException("the editor play mode needs a developer build of the launcher, which can build the package's content folder in place");
            op = GetPackage().Initialise(PackageModeSettings.EditorSimulate(new EditorFolderSettings(build(PACKAGE_NAME))));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ResourcePackages.Format.PackageFormatException)
        {
            // A content folder that cannot be built is an initialisation that failed, not a crash of the task.
            GameEngine.Current.Log.Error("资源包初始化失败 InitializeAsync：" + ex.Message);
            errorCallback?.Invoke();
            yield break;
        }
        yield return WaitForInit(op, errorCallback, LogType.Error);
    }

    private static IEnumerator InitPackage_OfflinePlayMode(Action? errorCallback)
    {
        var op = GetPackage().Initialise(PackageModeSettings.Offline(new BuiltInFolderSettings()));
        yield return WaitForInit(op, errorCallback, LogType.Info);
    }

    private static IEnumerator InitPackage_HostPlayMode(Action? errorCallback)
    {
        var package = GetPackage();
        var remote = new RemoteServices(RequestAssetLoadingItem.ResDownLoadPath, RequestAssetLoadingItem.DefaultResDownLoadPath);
        var op = package.Initialise(PackageModeSettings.Host(new BuiltInFolderSettings(), new CacheFolderSettings(remote)));
        yield return WaitForInit(op, errorCallback, LogType.Info);
    }

    private static IEnumerator WaitForInit(PackageOperation op, Action? errorCallback, LogType level)
    {
        yield return op;
        if (op.Status == AsyncOperationStatus.Succeed) yield break;
        var line = "资源包初始化失败 InitializeAsync：" + op.Error;
        var log = GameEngine.Current.Log;
        if (level == LogType.Error) log.Error(line);
        else log.Info(line);
        errorCallback?.Invoke();
    }
}
