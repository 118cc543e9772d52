using Engine;
using Launcher;

namespace HotUpdate;

/// <summary>
/// The base of the launcher's loading items. Each item does one step, reports its progress from 0
/// to 1 and may wait for other items; the base starts items in dependency order, folds the progress
/// of the started items into one overall rate weighted by their relative rates, and raises
/// <see cref="AllItemsLoadingCompleteEvent"/> once that rate reaches 1.
/// </summary>
public abstract class LoadingItemBase : Component
{
    /// <summary>Raised once when the overall rate reaches 1.</summary>
    public static Action? AllItemsLoadingCompleteEvent;

    /// <summary>Posted with the item whose progress has just changed.</summary>
    public static Action<LoadingItemBase>? LoadingProgressChangeEvent;

    /// <summary>The started items, in the order their start was called.</summary>
    public static List<LoadingItemBase> AllLoadingItemBases = new();

    private static bool _hasNotifyFinish;

    /// <summary>The overall rate, 0 to 1.</summary>
    public static float LoadingRate { get; private set; }

    public static bool HasNotifyFinish => _hasNotifyFinish;

    public static void SetFinishTag(bool tag) => _hasNotifyFinish = tag;

    internal static void ResetProcessState()
    {
        AllItemsLoadingCompleteEvent = null;
        LoadingProgressChangeEvent = null;
        AllLoadingItemBases = new();
        _hasNotifyFinish = false;
        LoadingRate = 0f;
    }

    [Configured] protected List<LoadingItemBase>? DependLoadingItemList;
    [Configured] protected int LoadingIntervalRelativeRate;

    /// <summary>The item's progress; the scene gives its start value, which the launcher expects to be 0.</summary>
    public float LoadingProgressField;

    /// <summary>The finish action handed to the item when it begins; it sets the progress to 1.</summary>
    public Action? FinistCallBack;

    protected bool _startLoading;
    private bool _startLoadingProgres;
    private float _updateTime;
    private readonly float _mockMaxProgress = 0.8f;
    private readonly Action<LoadingItemBase> _progressHandler;

    protected LoadingItemBase() => _progressHandler = OnLoadingProgressChange;

    public virtual float LoadingProgress
    {
        get => LoadingProgressField;
        protected set
        {
            if (value.Equals(LoadingProgressField)) return;
            LoadingProgressField = value;
            MainUtility.Instance!.SafePostEvent(LoadingProgressChangeEvent, this);
            // The item has received the news of its own completion before it stops listening.
            if (value == 1f) LoadingProgressChangeEvent -= _progressHandler;
        }
    }

    protected override void Activated() => OnEnable();

    protected override void Deactivated() => OnDisable();

    protected virtual void OnEnable() => LoadingProgressChangeEvent += _progressHandler;

    protected virtual void OnDisable()
    {
        LoadingProgressChangeEvent -= _progressHandler;
        _hasNotifyFinish = false;
    }

    /// <summary>Registers the item, counts its rate, and begins it at once when it depends on nothing.</summary>
    public void StartProgress()
    {
        _startLoadingProgres = true;
        AllLoadingItemBases.Add(this);
        MainLanch.AllRate += LoadingIntervalRelativeRate;
        if (DependLoadingItemList is null || DependLoadingItemList.Count == 0) BeginLoading();
    }

    private void BeginLoading()
    {
        _startLoading = true;
        FinistCallBack = () => LoadingProgress = 1f;
        ActualLoadingCoroutine(FinistCallBack);
    }

    /// <summary>Begins the item's work; invoke the finish action once it is done.</summary>
    protected abstract void ActualLoadingCoroutine(Action finishCallBack);

    /// <summary>Nothing calls it; items may override it for their own use.</summary>
    protected virtual void OnAllItemsLoadingCompleteEvent() { }

    private void OnLoadingProgressChange(LoadingItemBase changed)
    {
        float sum = 0f;
        foreach (var item in AllLoadingItemBases) sum += item.LoadingProgress * item.LoadingIntervalRelativeRate;
        LoadingRate = sum / MainLanch.AllRate;
        MainUtility.Instance!.SafePostEvent(MainEnum.HotUpdateProgress);
        if (!_startLoading)
        {
            if (DependLoadingItemList is { Count: > 0 } && DependLoadingItemList.TrueForAll(IsFinished)) BeginLoading();
            if (!_startLoading) return;
        }
        if (IsFinished(LoadingRate) && !_hasNotifyFinish)
        {
            _hasNotifyFinish = true;
            MainUtility.Instance!.SafePostEvent(AllItemsLoadingCompleteEvent);
        }
    }

    // Written as the distance from 1 below the smallest positive float, which is exact equality with 1.
    private static bool IsFinished(float progress) => Math.Abs(progress - 1f) < float.Epsilon;

    private static bool IsFinished(LoadingItemBase item) => IsFinished(item.LoadingProgress);

    protected override void LateTick()
    {
        // The pretend-progress timer: it reads the progress once a second and shows no advance of its own.
        if (!_startLoadingProgres || !_startLoading || LoadingProgress >= _mockMaxProgress) return;
        _updateTime += Engine.Time.Delta;
        if (_updateTime <= 1f) return;
        _updateTime = 0f;
        _ = LoadingProgress;
    }
}
