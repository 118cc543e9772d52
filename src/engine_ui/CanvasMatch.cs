namespace Engine.Ui;

/// <summary>How a canvas with a reference size is scaled to a screen of another shape.</summary>
public enum CanvasMatch
{
    /// <summary>Between the width's and the height's scale, by <see cref="UiCanvas.MatchWidthOrHeight"/> (0 width, 1 height), blended geometrically.</summary>
    Blend = 0,

    /// <summary>The smaller of the two scales: the whole design fits on the screen, with room on one axis.</summary>
    FitInside = 1,

    /// <summary>The larger of the two scales: the design covers the screen, overflowing one axis.</summary>
    Cover = 2,
}
