using System.Globalization;
using Engine;
using Launcher;

namespace LauncherApp;

/// <summary>
/// Logs what the frames cost while the download ran (the engine's frame statistics, restarted when
/// the download begins), so a slow or stuttering update can be told apart in the log; the frame
/// benchmark reads this line.
/// </summary>
internal sealed class DownloadFrameLog
{
    private readonly GameEngine _engine;
    private bool _downloading;

    private DownloadFrameLog(GameEngine engine) => _engine = engine;

    public static void Attach(GameEngine engine) => MainEnum.HotUpdateAssetsStateChange += new DownloadFrameLog(engine).OnState;

    private void OnState(LoadingState state)
    {
        if (state == LoadingState.DownUpdateAssets && !_downloading)
        {
            _downloading = true;
            _engine.FrameStats.Reset();
        }
        else if (state == LoadingState.DownUpdateAssetsFinish && _downloading)
        {
            _downloading = false;
            var stats = _engine.FrameStats;
            _engine.Log.Info("frame time during the download: " + stats.Summary() + string.Create(CultureInfo.InvariantCulture,
                $"; engine work ms median {stats.Work.Percentile(0.5):0.###}, allocated bytes per frame median {stats.Allocated.Percentile(0.5):0}"));
        }
    }
}
