namespace Launcher;

/// <summary>The launcher's phases as they travel through <see cref="MainEnum.HotUpdateAssetsStateChange"/>. 0 has no name.</summary>
public enum LoadingState
{
    ReadyLoadingAssets = 1,
    CheckUpdateAssets = 2,
    FecthUpdateAssets = 3,
    DownUpdateAssets = 4,
    DownUpdateAssetsFinish = 5,
    EnterGame = 6,
    DestroyLoaidngPage = 7,
}
