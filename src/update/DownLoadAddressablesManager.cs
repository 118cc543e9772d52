using System.Collections;
using System.Globalization;
using Engine;
using Launcher;
using ResourcePackages.Client;

namespace HotUpdate;

/// <summary>
/// The one download manager: holds the downloader and size the check found, runs the download on the
/// service hub, keeps the byte counts the downloader reports, builds the progress line the loading
/// page shows once a second, and removes the cached bundles on request.
/// </summary>
public sealed class DownLoadAddressablesManager
{
    private static DownLoadAddressablesManager? instance;

    /// <summary>When set at the end of a successful download, a restart prompt replaces the normal finish.</summary>
    public static bool bChechDll;

    private static readonly string[] Units = ["B", "KB", "MB", "GB", "TB"];

    public long ABDownloadSizeBytes;
    public float ABDownloadSize;
    public PackageDownloader? DownloaderOp;
    public string LocalResConfigDataStr = "";

    private Action? _downloadFinishCallBack;
    private Action<float, float>? _downloading;
    // Received bytes at the previous sample: the speed counts what came over the network in this
    // launch, not the bytes a resumed download found on disk (which the sizes do count).
    private long lastP;
    private bool _beginDownload;
    private bool _finishDowanload;
    private long _downloadedBytes;
    private long _receivedBytes;
    private long _totalBytes;
    private PackageDownloader? _running;

    public static DownLoadAddressablesManager Instance => instance ??= new DownLoadAddressablesManager();

    internal static void ResetProcessState()
    {
        instance = null;
        bChechDll = false;
    }

    public bool IsCanDownload() => DownloaderOp is not null;

    /// <summary>Starts the pending download, or finishes at once when none is pending.</summary>
    public void DownloadAsync(Action? downloadFinishCallBack, Action<float, float> downloading)
    {
        ArgumentNullException.ThrowIfNull(downloading);
        _downloadFinishCallBack = downloadFinishCallBack;
        _downloading = downloading;
        if (DownloaderOp is not null)
        {
            GameEngine.Current.Log.Info("dowload begin:");
            MainUtility.Instance!.StartTask(StartDownload());
            return;
        }
        FinishNormally();
    }

    private void FinishNormally()
    {
        ABDownloadSize = 0f;
        DownloaderOp = null;
        var finish = _downloadFinishCallBack;
        _downloadFinishCallBack = null;
        finish?.Invoke();
    }

    private IEnumerator StartDownload()
    {
        var downloader = DownloaderOp!;
        var engine = GameEngine.Current;
        downloader.Finished += OnDownloadFinishFunction;
        downloader.FileFailed += OnDownloadErrorFunction;
        downloader.ProgressChanged += OnDownloadUpdateFunction;
        downloader.FileBegun += OnDownloadFileBeginFunction;
        _beginDownload = true;
        _finishDowanload = false;
        _downloadedBytes = 0;
        (_receivedBytes, lastP, _running) = (0, 0, downloader);
        _totalBytes = ABDownloadSizeBytes;
        MainUtility.Instance!.SafePostEvent(MainEnum.HotUpdateAssetsStateChange, LoadingState.DownUpdateAssets);
        downloader.Begin();
        yield return downloader;
        bool succeeded = downloader.Status == AsyncOperationStatus.Succeed;
        MainUtility.Instance!.SafePostEvent(MainEnum.HotUpdateAssetsStateChange, LoadingState.DownUpdateAssetsFinish);
        if (succeeded)
        {
            engine.Log.Info("bChechDll" + (bChechDll ? "True" : "False"));
            if (!bChechDll)
            {
                FinishNormally();
                yield break;
            }
            bChechDll = false;
            MainUtility.ShowRestartPrompt(engine, HotLanguage.GetLocalized(HotLanguage.Btn_ReStart_ContextMap));
            yield break;
        }
        MainUtility.ShowRestartPrompt(engine, HotLanguage.GetLocalized(HotLanguage.Btn_False_ContextMap));
    }

    /// <summary>
    /// Puts the sampling state where a download would have left it, for checking the progress line.
    /// <paramref name="received"/> is the bytes that came over the network; by default all of
    /// <paramref name="downloaded"/>, none resumed.
    /// </summary>
    internal void SetSampleState(bool begun, bool finished, long downloaded, long total, long previousSample, long? received = null)
    {
        _beginDownload = begun;
        _finishDowanload = finished;
        _downloadedBytes = downloaded;
        _receivedBytes = received ?? downloaded;
        _totalBytes = total;
        lastP = previousSample;
    }

    private void OnDownloadFinishFunction(string packageName, bool succeeded) => _finishDowanload = true;

    private void OnDownloadErrorFunction(string packageName, string fileName, string error) =>
        GameEngine.Current.Log.Error(fileName + " " + error);

    private void OnDownloadUpdateFunction(string packageName, float progress, int totalCount, int currentCount, long totalBytes, long currentBytes)
    {
        _totalBytes = totalBytes;
        _downloadedBytes = currentBytes;
        _receivedBytes = _running?.BytesReceived ?? currentBytes;
    }

    private void OnDownloadFileBeginFunction(string packageName, string fileName, long size) { }

    /// <summary>The progress line; takes one sample, so its speed is per second when called once a second.</summary>
    public string GetPercentCompleteForOneSecond()
    {
        string line;
        if (!_beginDownload) line = "";
        else if (_finishDowanload)
        {
            var size = ABDownloadSize.ToString("0.0#", CultureInfo.InvariantCulture);
            line = HotLanguage.GetLocalized(HotLanguage.LoadingResMap) + "\n" + size + "MB/" + size + "MB";
        }
        else
        {
            long speed = Math.Max(_receivedBytes - lastP, 0L);
            float percent = (float)_downloadedBytes / (float)_totalBytes * 100f;
            line = HotLanguage.GetLocalized(HotLanguage.LoadingResMap) + "\n" + GetDisplaySize(_downloadedBytes) + "/" + GetDisplaySize(_totalBytes)
                + "   " + GetDisplaySize(speed) + " / s   " + percent.ToString("0.#", CultureInfo.InvariantCulture) + "%";
            lastP = _receivedBytes;
            _downloading?.Invoke(_downloadedBytes, _totalBytes);
        }
        GameEngine.Current.Log.Info("downloading " + line);
        return line;
    }

    internal static string GetDisplaySize(long bytes)
    {
        double x = bytes;
        int unit = 0;
        if (bytes >= 1024)
        {
            do
            {
                x *= 0.0009765625;
                unit++;
            }
            while (unit < 4 && x >= 1024);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", x, Units[unit]);
    }

    /// <summary>Starts the cache removal on the service hub and returns at once.</summary>
    public void RemoveCatalog() => MainUtility.Instance!.StartTask(ClearPackageAllCacheBundleFiles());

    /// <summary>The cache removal, not started: the engine's bundle cache, then every cached bundle of the package.</summary>
    public static IEnumerator ClearPackageAllCacheBundleFiles()
    {
        var engine = GameEngine.Current;
        engine.App.BundleCache.Clear();
        if (!LauncherSetup.Packages.IsReady || !LauncherSetup.Packages.TryFindPackage(MainLanch.PACKAGE_NAME, out _))
        {
            // A repair asked for before the package was ever set up has no cached bundles to remove.
            engine.Log.Error($"package \"{MainLanch.PACKAGE_NAME}\" is not set up; no cached bundles to clear");
            yield break;
        }
        var op = MainLanch.GetPackage().ClearCachedBundles();
        yield return op;
        if (op.Status == AsyncOperationStatus.Succeed) engine.Log.Info("清理成功！");
        else engine.Log.Error(op.Error);
    }
}
