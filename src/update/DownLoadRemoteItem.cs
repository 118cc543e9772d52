using System.Collections;
using System.Globalization;
using Engine;
using Launcher;

namespace HotUpdate;

/// <summary>
/// The second loading item: asks the player before a large download off a local network, runs the
/// pending download, turns its progress into item progress and finishes when it is complete.
/// </summary>
public sealed class DownLoadRemoteItem : LoadingItemBase
{
    /// <summary>Megabytes above which a download off a local network needs the player's consent.</summary>
    private const float ConsentThreshold = 5.0f;

    private bool _IsAgreeDownload;

    protected override void ActualLoadingCoroutine(Action finishCallBack)
    {
        var manager = DownLoadAddressablesManager.Instance;
        if (manager.DownloaderOp is null)
        {
            finishCallBack();
            return;
        }
        if (!_IsAgreeDownload) StartTask(ActualLoadingCoroutineInternal());
    }

    private IEnumerator ActualLoadingCoroutineInternal()
    {
        float size = DownLoadAddressablesManager.Instance.ABDownloadSize;
        var reach = Engine.App.Reachability;
        Engine.Log.Info("  download value : " + size.ToString(CultureInfo.InvariantCulture) + "    " + reach);
        if (size <= ConsentThreshold || reach == NetworkReach.ViaLocalArea)
        {
            OnConfirmCallback();
            yield break;
        }
        // The repair prompt is open: the update prompt must not replace it.
        while (MainUtility.Instance!.IsFixGame) yield return null;
        var engine = Engine;
        MessageBoxView.Instace?.Show(new HotMessageInfo
        {
            dialogType = DialogType.Pop,
            content = string.Format(HotLanguage.GetLocalized(HotLanguage.ResourceUpdateMap), size.ToString("0.0#", CultureInfo.InvariantCulture)),
            sureStr = HotLanguage.GetLocalized(HotLanguage.Btn_UpdateMap),
            sureCallback = OnConfirmCallback,
            cancelStr = HotLanguage.GetLocalized(HotLanguage.Btn_QuitMap),
            cancelCallback = () => MainUtility.SaveAndQuit(engine),
        });
    }

    private void OnConfirmCallback()
    {
        _IsAgreeDownload = true;
        DownLoadAddressablesManager.Instance.DownloadAsync(FinishedCheck, Downloading);
    }

    /// <summary>Stays 1% behind the true fraction: only the finish action makes the item complete.</summary>
    internal void Downloading(float curBytes, float maxBytes)
    {
        float p = curBytes / maxBytes - 0.01f;
        LoadingProgress = float.IsNaN(p) ? 0f : Math.Max(p, 0f);
    }

    private void FinishedCheck()
    {
        FinistCallBack?.Invoke();
        StartTask(RemoveDownloadTempDir());
    }

    private IEnumerator RemoveDownloadTempDir()
    {
        yield return MainUtility.WaitForOneSecond;
        var dir = PathUtil.PersistentDataTempPath;
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"the temporary folder {dir} cannot be removed: {ex.Message}");
        }
    }
}
