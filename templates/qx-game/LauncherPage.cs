using Launcher;

namespace QxGame;

/// <summary>The game's one call back into the launcher: its loading page covers the screen until the game says it has drawn.</summary>
internal static class LauncherPage
{
    /// <summary>Asks the launcher's loading page to go (it stays while a repair prompt is open, and goes when that closes).</summary>
    internal static void Dismiss()
    {
        if (MainUtility.Instance is { IsAlive: true } hub)
            hub.SafePostEvent(MainEnum.HotUpdateAssetsStateChange, LoadingState.DestroyLoaidngPage);
    }

    /// <summary>Whether the page is still there: it takes the launcher's hub with it when it goes.</summary>
    internal static bool IsShown => MainUtility.Instance is { IsAlive: true };
}
