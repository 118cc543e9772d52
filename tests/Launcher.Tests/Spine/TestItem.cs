using HotUpdate;

namespace Launcher.Tests.Spine;

/// <summary>A loading item whose progress the test sets; it can also finish inside its own beginning, as an item with nothing to do.</summary>
public sealed class TestItem : LoadingItemBase
{
    public int Begins;
    public bool FinishesAtOnce;

    public void Configure(int rate, params LoadingItemBase[] dependsOn)
    {
        LoadingIntervalRelativeRate = rate;
        DependLoadingItemList = dependsOn.Length == 0 ? null : [.. dependsOn];
    }

    public void Report(float progress) => LoadingProgress = progress;

    public void Finish() => FinistCallBack!();

    protected override void ActualLoadingCoroutine(Action finishCallBack)
    {
        Begins++;
        if (FinishesAtOnce) finishCallBack();
    }
}
