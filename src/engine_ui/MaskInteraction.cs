namespace Engine.Ui;

/// <summary>How a renderer's drawing relates to the nearest <see cref="UiMask"/> above it.</summary>
public enum MaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}
