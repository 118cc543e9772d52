using System.Collections;
using System.Globalization;
using Engine;
using Launcher;
using ResourcePackages.Client;

namespace HotUpdate;

/// <summary>
/// The first loading item: notices a replaced application (wipes the cache, asks for a restart),
/// otherwise requests the package version, updates the manifest and hands a downloader with its
/// size to the download manager. It reports its phase to the loading page on every frame.
/// </summary>
public sealed class RequestAssetLoadingItem : LoadingItemBase
{
    public enum UpdatePhase
    {
        None = 0,
        VersionCheck = 1,
        CatalogUpdate = 2,
        DownloasSizeFetch = 3,
    }

    /// <summary>A record the launcher neither fills nor reads; kept for the downloaded game.</summary>
    [Serializable]
    public sealed class ResConfigData
    {
        public string AppVersion = "";
        public string ResVersion = "";
        public string IsReboot = "";
        public string DownloadSize = "";
    }

    internal const string AppVersionKey = "DownLoadAddressablesManager-Application-version";
    internal const string NetworkFailureText = "Network instability detected - unable to check for updates";

    private UpdatePhase _updatePhase = UpdatePhase.None;
    private Action? _checkDoneCallback;

    internal UpdatePhase Phase => _updatePhase;

    /// <summary>The main host's folder of this application version and build.</summary>
    public static string ResDownLoadPath => PathUtil.ResDownload + RemoteTail();

    public static string DefaultResDownLoadPath => PathUtil.DefaultResDownload + RemoteTail();

    private static string RemoteTail()
    {
        var app = GameEngine.Current.App;
        return "/qx/assetbundles/" + PathUtil.GetPlatform(app.Platform) + "/" + (MainEnum.bDebugClient ? "Debug" : "Release") + "/qx/" + app.Version;
    }

    public static string CachePath
    {
        get
        {
            var app = GameEngine.Current.App;
            return Path.Combine(app.PersistentDataPath, "AddressablesCache", app.Version);
        }
    }

    /// <summary>The network-failure prompt; its only button runs <paramref name="sureCallback"/>.</summary>
    public static void ShowErrorTips(Action? sureCallback)
    {
        GameEngine.Current.Log.Info("RequestPackageVersionAsync.Status == AsyncOperationStatus.Failed");
        MessageBoxView.Instace?.Show(new HotMessageInfo
        {
            dialogType = DialogType.Pop,
            content = NetworkFailureText,
            sureStr = "Retry",
            cancelStr = "",
            sureCallback = sureCallback,
        });
    }

    protected override void ActualLoadingCoroutine(Action finishCallBack)
    {
        FinistCallBack = finishCallBack;
        var stored = Engine.Prefs.GetString(AppVersionKey, "");
        var running = Engine.App.Version;
        Engine.Log.Info(stored + "---LocalResConfigData.AppVersion---" + running);
        if (stored != "" && !string.Equals(stored, running, StringComparison.Ordinal))
        {
            ClearCatalog();
            return;
        }
        try
        {
            Directory.CreateDirectory(PathUtil.PersistentDataTempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is written into it; a folder that cannot be made must not stop the update.
            Engine.Log.Warning($"the temporary folder {PathUtil.PersistentDataTempPath} cannot be created: {ex.Message}");
        }
        RequestResConfig();
    }

    private void RequestResConfig()
    {
        MainUtility.Instance!.SafePostEvent(MainEnum.SetResVersion);
        StartTask(CheckCatalog(FinistCallBack));
    }

    private void ClearCatalog()
    {
        DownLoadAddressablesManager.Instance.RemoveCatalog();
        Engine.Prefs.SetString(AppVersionKey, Engine.App.Version);
        var engine = Engine;
        MainUtility.Instance!.DoNextFrame(() =>
        {
            MainUtility.Instance!.IsFixGame = true;
            MainUtility.ShowRestartPrompt(engine, HotLanguage.GetLocalized(HotLanguage.UpdateAppInterruptedMap));
        });
    }

    /// <summary>One check run, not yet started; start it on this item.</summary>
    public IEnumerator CheckCatalog(Action? checkDoneCallback)
    {
        _checkDoneCallback = checkDoneCallback;
        _updatePhase = UpdatePhase.VersionCheck;
        var package = MainLanch.GetPackage();
        var request = package.RequestVersion(appendTimeTicks: true, timeoutSeconds: 12);
        yield return request;
        if (request.Status != AsyncOperationStatus.Succeed)
        {
            ShowErrorTipsInternal(checkDoneCallback);
            yield break;
        }
        _updatePhase = UpdatePhase.CatalogUpdate;
        Engine.Log.Info("Request package Version : " + request.Version);
        var update = package.UpdateManifestTo(request.Version, timeoutSeconds: 12);
        yield return update;
        if (update.Status != AsyncOperationStatus.Succeed)
        {
            ShowErrorTipsInternal(checkDoneCallback);
            yield break;
        }
        var downloader = package.CreateDownloader(18, 3, 12);
        if (downloader.FilesToFetch == 0)
        {
            CheckCatalogDone();
            yield break;
        }
        _updatePhase = UpdatePhase.DownloasSizeFetch;
        long bytes = downloader.BytesToFetch;
        Engine.Log.Info("GetDownloadSizeAsync:" + bytes.ToString(CultureInfo.InvariantCulture) + " bytes");
        var manager = DownLoadAddressablesManager.Instance;
        manager.DownloaderOp = downloader;
        manager.ABDownloadSize = (float)bytes * 9.5367431640625e-7f;
        manager.ABDownloadSizeBytes = bytes;
        CheckCatalogDone();
    }

    private void CheckCatalogDone()
    {
        if (_checkDoneCallback is { } done) MainUtility.Instance!.DoNextFrame(done);
        Engine.Log.Info("[aa] CheckCatalog 完成");
    }

    private void ShowErrorTipsInternal(Action? checkDoneCallback) =>
        ShowErrorTips(() => StartTask(CheckCatalog(checkDoneCallback)));

    /// <summary>Posts the state of the current phase; called every frame, so the page hears it once per frame.</summary>
    public void UpdateAddressables()
    {
        var state = _updatePhase switch
        {
            UpdatePhase.VersionCheck => LoadingState.CheckUpdateAssets,
            UpdatePhase.CatalogUpdate => LoadingState.FecthUpdateAssets,
            _ => (LoadingState)0,
        };
        if (state != 0) MainUtility.Instance!.SafePostEvent(MainEnum.HotUpdateAssetsStateChange, state);
    }

    public void ResetUpdatePhase() => _updatePhase = UpdatePhase.None;

    protected override void Tick() => UpdateAddressables();
}
