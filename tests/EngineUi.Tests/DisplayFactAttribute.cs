namespace EngineUi.Tests;

/// <summary>A test that needs a real window: skipped, saying why, only when no X server can be started here.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.FindServer() is null)
            Skip = "No Xvfb on this machine, so no window can be opened; scripts/setup installs it.";
        else if (VirtualDisplay.FindPointerDriver() is null)
            Skip = "No xdotool on this machine, so nothing can click into a window; scripts/setup installs it.";
    }
}
