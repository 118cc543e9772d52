namespace NativeBridges;

/// <summary>
/// The native video playback plug-in: a player object lives on the native side and renders into a
/// texture from the render thread through the callback <see cref="GetRenderEventFunc"/> returns.
/// Every call throws <see cref="PlatformNotSupportedException"/> where the plug-in is absent; ask
/// <see cref="IsAvailable"/> first to offer the game a fallback.
/// </summary>
public static unsafe class VideoPlaybackPlugin
{
    /// <summary>The plug-in's library name as the platform's loader looks it up (libvideoplayback.so, videoplayback.dll).</summary>
    public const string LibraryName = "videoplayback";

    internal static NativeLibraryBinding Binding { get; set; } = new(LibraryName, "the native video playback plug-in");

    public static bool IsAvailable => Binding.IsAvailable;

    /// <summary>The render-thread callback that advances and draws the plug-in's players.</summary>
    public static IntPtr GetRenderEventFunc() =>
        ((delegate* unmanaged<IntPtr>)Binding.Export(nameof(GetRenderEventFunc)))();

    public static int GetWidth(IntPtr player) => CallInt("_GetWidth", player);

    public static int GetHeight(IntPtr player) => CallInt("_GetHeight", player);

    /// <summary>The native texture the player draws into, for the engine to show.</summary>
    public static IntPtr GetTextureHandle(IntPtr player) =>
        ((delegate* unmanaged<IntPtr, IntPtr>)Binding.Export("_GetTextureHandle"))(player);

    /// <summary>The video's length in seconds.</summary>
    public static double GetDuration(IntPtr player) =>
        ((delegate* unmanaged<IntPtr, double>)Binding.Export("_GetDuration"))(player);

    /// <summary>The plug-in's code for the player's last error; 0 when none.</summary>
    public static int GetLastErrorCode(IntPtr player) => CallInt("_GetLastErrorCode", player);

    /// <summary>The number of frames decoded so far.</summary>
    public static int GetFrameCount(IntPtr player) => CallInt("_GetFrameCount", player);

    /// <summary>Frames shown per second over the last second.</summary>
    public static float GetVideoDisplayRate(IntPtr player) =>
        ((delegate* unmanaged<IntPtr, float>)Binding.Export("_GetVideoDisplayRate"))(player);

    /// <summary>Whether enough is buffered to start playing.</summary>
    public static bool CanPlay(IntPtr player) =>
        ((delegate* unmanaged<IntPtr, byte>)Binding.Export("_CanPlay"))(player) != 0;

    private static int CallInt(string entryPoint, IntPtr player) =>
        ((delegate* unmanaged<IntPtr, int>)Binding.Export(entryPoint))(player);
}
