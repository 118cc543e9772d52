using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Ui;
using HotUpdate;
using ResourcePackages.Client;

namespace Launcher;

/// <summary>
/// The screen the player sees while the launcher updates and loads the game: the bar, the hint (or
/// the download's progress line), the two version lines and the repair button. It drives nothing: it
/// follows the launcher's signals, and stays across scene loads until the game posts
/// <see cref="LoadingState.DestroyLoaidngPage"/>.
/// </summary>
public sealed class LoadingPage : Component
{
    public PushButton FixBtn = null!;
    public RectArea PageGroup = null!;
    /// <summary>Kept for templates that set it; the page does not use it.</summary>
    public RectArea? BgGroup;
    public TextLabel VersionTxt = null!;
    public TextLabel ResVersionTxt = null!;
    public ValueBar slider = null!;
    public TextLabel hitText = null!;

    private bool isCanDestroy;
    private FloatTween? _timetw;
    private bool isDownAssets;
    private float curProgress;

    private readonly List<FrameTask> _pollTasks = [];
    private readonly Action<LoadingState> _onState;
    private readonly Action _onProgress;
    private readonly Action _onSetResVersion;
    private readonly Action _onFixGame;
    private readonly Action<ScreenInfo> _onScreenChanged;
    // The check posts its state every frame and each post restarts the tween: the delegates are made once.
    private readonly Func<float> _getTweenFrom;
    private readonly Action<float> _setBar;
    private readonly Action _destroyIfDue;
    private float _tweenFrom;

    public LoadingPage()
    {
        _onState = CheckHotUpdateAssetsStateChange;
        _onProgress = UpdateProgress;
        _onSetResVersion = SetResVersion;
        _onFixGame = OnFixGame;
        _onScreenChanged = _ => PlaceBelowUnsafeArea();
        _getTweenFrom = () => _tweenFrom;
        _setBar = SetBar;
        _destroyIfDue = DestroyIfDue;
    }

    /// <summary>The value last written to the bar.</summary>
    internal float CurrentProgress => curProgress;

    protected override void Created()
    {
        TemplateReferences.Require(this,
            (FixBtn, nameof(FixBtn)), (PageGroup, nameof(PageGroup)), (VersionTxt, nameof(VersionTxt)),
            (ResVersionTxt, nameof(ResVersionTxt)), (slider, nameof(slider)), (hitText, nameof(hitText)));
        SceneObject.KeepAcrossScenes();
    }

    protected override void Activated()
    {
        MainEnum.HotUpdateAssetsStateChange += _onState;
        MainEnum.HotUpdateProgress += _onProgress;
        MainEnum.SetResVersion += _onSetResVersion;
        FixBtn.AddClickListener(_onFixGame);
        Engine.Screen.Changed += _onScreenChanged;
        SetResVersion();
    }

    protected override void Deactivated()
    {
        MainEnum.HotUpdateAssetsStateChange -= _onState;
        MainEnum.HotUpdateProgress -= _onProgress;
        MainEnum.SetResVersion -= _onSetResVersion;
        FixBtn.RemoveClickListener(_onFixGame);
        Engine.Screen.Changed -= _onScreenChanged;
    }

    protected override void FirstFrame()
    {
        if (Exists(MainUtility.Instance)) MainUtility.Instance!.AllowSceneActivation = false;
        slider.Value = 0;
        PlaceBelowUnsafeArea();
        if (FixBtn.Label is { } label) label.Text = HotLanguage.GetLocalized(HotLanguage.FixBtnTextMap);
        hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_PreparingMap);
        if (FontChain.IsRightToLeftLanguage(HotLanguage.GetOsLanguage()))
        {
            MirrorTopRow();
            // Progress runs the way the reader reads: from the right.
            slider.FillsFromRight = true;
        }
    }

    // A right-to-left reader meets the versions first from the right, and the button opposite them.
    private void MirrorTopRow()
    {
        foreach (var area in new[] { VersionTxt.GetComponent<RectArea>(), ResVersionTxt.GetComponent<RectArea>(), FixBtn.GetComponent<RectArea>() })
        {
            if (area is null) continue;
            var (lowerLeft, upperRight) = (area.AnchorLowerLeft, area.AnchorUpperRight);
            (lowerLeft.X, upperRight.X) = (1 - upperRight.X, 1 - lowerLeft.X);
            (area.AnchorLowerLeft, area.AnchorUpperRight) = (lowerLeft, upperRight);
        }
    }

    protected override void Destroyed()
    {
        // The bar tween is linked to the page, so it stops with it; the hub goes with the page.
        _timetw?.Kill();
        if (Exists(MainUtility.Instance)) MainUtility.Instance!.SceneObject.Destroy();
    }

    /// <summary>
    /// Moves the content's top edge below the part of the screen the safe area leaves out, plus 20
    /// pixels. The pixels are turned into the canvas's design units, so a scaled page clears a notch
    /// on any screen; on a screen change (a resized window, new insets) the edge follows.
    /// </summary>
    private void PlaceBelowUnsafeArea()
    {
        var screen = Engine.Screen;
        float pixels = screen.Height - screen.SafeArea.Height + 20;
        var offset = PageGroup.UpperRightOffset;
        PageGroup.UpperRightOffset = new Vector2(offset.X, -pixels / ScreenPixels.PerUnit(PageGroup));
    }

    private void SetResVersion()
    {
        VersionTxt.Text = HotLanguage.GetLocalized(HotLanguage.AppVersionMap) + Engine.App.Version;
        StartTask(GetCatalogResVersion());
    }

    /// <summary>The resource-version task, not started: it waits for the package, then writes the line once.</summary>
    public IEnumerator GetCatalogResVersion()
    {
        var packages = LauncherSetup.Packages;
        while (!packages.IsReady) yield return null;
        ResourcePackage? package;
        while (!packages.TryFindPackage(MainLanch.PACKAGE_NAME, out package)) yield return null;
        while (package!.InitStatus != AsyncOperationStatus.Succeed || !package.IsValid) yield return null;
        ShowResourceVersion(package.ActiveVersion);
    }

    /// <summary>The resource version line; an empty version reads as 1.</summary>
    internal void ShowResourceVersion(string? version)
    {
        var label = HotLanguage.GetLocalized(HotLanguage.ResourceVersionMap);
        if (string.IsNullOrEmpty(version))
        {
            Engine.Log.Info("version is empty");
            ResVersionTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", label, 1);
        }
        else ResVersionTxt.Text = label + version;
    }

    private void CheckHotUpdateAssetsStateChange(LoadingState state)
    {
        MainUtility.HotDebug("CheckHotUpdateAssetsStateChange: " + state);
        isDownAssets = false;
        switch (state)
        {
            case LoadingState.ReadyLoadingAssets:
                hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_PreparingMap);
                break;
            case LoadingState.CheckUpdateAssets:
                hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_CheckingMap);
                break;
            case LoadingState.FecthUpdateAssets:
                hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_FetchingMap);
                break;
            case LoadingState.DownUpdateAssets:
                hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_DownloadingMap);
                isDownAssets = true;
                _pollTasks.Add(StartTask(UpdateDownAssetsPro()));
                break;
            case LoadingState.DownUpdateAssetsFinish:
                StopPolls();
                MainEnum.SetResVersion?.Invoke();
                hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_ExtractingMap);
                break;
            case LoadingState.EnterGame:
                StopPolls();
                hitText.Text = HotLanguage.GetLocalized(HotLanguage.HitTxt_LoadingMap);
                break;
            case LoadingState.DestroyLoaidngPage:
                isCanDestroy = true;
                if (CheckIsFull()) SceneObject.Destroy();
                break;
        }
        UpdateProgress();
    }

    private void StopPolls()
    {
        foreach (var task in _pollTasks) StopTask(task);
        _pollTasks.Clear();
    }

    /// <summary>The poll task: the progress line at once, then once a second, while a download is shown.</summary>
    private IEnumerator UpdateDownAssetsPro()
    {
        while (isDownAssets)
        {
            var line = DownLoadAddressablesManager.Instance.GetPercentCompleteForOneSecond();
            if (!string.IsNullOrEmpty(line)) hitText.Text = line;
            yield return MainUtility.WaitForOneSecond;
        }
    }

    /// <summary>
    /// Restarts the bar's tween towards the overall rate. With nothing loaded yet it creeps towards 20
    /// over 10 seconds; it never moves back, not even then.
    /// </summary>
    private void UpdateProgress()
    {
        _timetw?.Kill();
        float from = slider.Value;
        float target = LoadingItemBase.LoadingRate * 100;
        float duration = 1f;
        if (target <= 0)
        {
            target = 20;
            duration = 10f;
        }
        if (from > target) target = from;
        _tweenFrom = from;
        _timetw = Engine.Tweens.To(_getTweenFrom, _setBar, target, duration).LinkTo(this).OnUpdate(_destroyIfDue);
    }

    private void SetBar(float value)
    {
        curProgress = value;
        slider.Value = value;
    }

    private void DestroyIfDue()
    {
        if (CheckIsFull() && IsAlive) SceneObject.Destroy();
    }

    private bool CheckIsFull() => isCanDestroy && !(Exists(MainUtility.Instance) && MainUtility.Instance!.IsFixGame);

    /// <summary>The repair button: asks, then wipes the resource cache and quits.</summary>
    public void OnFixGame()
    {
        if (Exists(MainUtility.Instance)) MainUtility.Instance!.IsFixGame = true;
        if (!Exists(MessageBoxView.Instace)) return;
        MessageBoxView.Instace!.Show(new HotMessageInfo
        {
            dialogType = DialogType.Pop,
            content = HotLanguage.GetLocalized(HotLanguage.FixGameMap),
            sureCallback = FixGameFiles,
            cancelCallback = () =>
            {
                if (Exists(MainUtility.Instance)) MainUtility.Instance!.IsFixGame = false;
                DestroyIfDue();
            },
        });
    }

    private void FixGameFiles() => StartTask(ClearPackageAllCacheBundleFiles());

    // The removal runs as a task of its own, so an error inside it ends that task only: the player
    // asked to leave, and leaves, whatever became of the cache.
    private IEnumerator ClearPackageAllCacheBundleFiles()
    {
        yield return StartTask(DownLoadAddressablesManager.ClearPackageAllCacheBundleFiles());
        MainUtility.SaveAndQuit(Engine);
    }
}
