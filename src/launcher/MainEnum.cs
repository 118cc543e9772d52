namespace Launcher;

/// <summary>
/// The launcher-wide signals. They are plain static delegates rather than C# events so that any
/// poster can hand them to <see cref="MainUtility.SafePostEvent(Action?)"/>; subscribers add and
/// remove themselves with += and -=.
/// </summary>
public sealed class MainEnum
{
    /// <summary>The launcher's phase changes; the loading page listens while it is enabled.</summary>
    public static Action<LoadingState>? HotUpdateAssetsStateChange;

    /// <summary>The overall loading rate was recomputed; listeners read <see cref="HotUpdate.LoadingItemBase.LoadingRate"/>.</summary>
    public static Action? HotUpdateProgress;

    /// <summary>Asks the loading page to refresh its version lines.</summary>
    public static Action? SetResVersion;

    /// <summary>
    /// The debug client: the remote "Debug" build folder and the exception box. Fixed when the launcher
    /// is built (the DebugClient build property); false in a normal build.
    /// </summary>
#if LAUNCHER_DEBUG_CLIENT
    public static readonly bool bDebugClient = true;
#else
    public static readonly bool bDebugClient = false;
#endif
}
