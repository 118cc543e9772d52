namespace Engine.Hosting;

/// <summary>The desktop window cannot be opened because there is no display to open it on.</summary>
public sealed class NoDisplayException()
    : Exception("No display to open a window on: set DISPLAY (scripts/engine-sample starts a virtual one), or run with --headless.");
