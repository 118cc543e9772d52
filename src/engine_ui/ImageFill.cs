namespace Engine.Ui;

/// <summary>How an <see cref="ImageBox"/> puts its texture in its area.</summary>
public enum ImageFill
{
    /// <summary>The whole texture over the whole area, its proportions changed to the area's.</summary>
    Stretch = 0,

    /// <summary>The whole texture at its own proportions, as large as fits, centred: bands of the area stay empty.</summary>
    FitInside = 1,

    /// <summary>The texture at its own proportions covering the whole area, centred: what spills over is cut off.</summary>
    Fill = 2,

    /// <summary>The texture at its own size (times the canvas's scale), centred and cut to the area.</summary>
    Crop = 3,
}
