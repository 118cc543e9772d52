namespace Engine.Ui;

/// <summary>
/// A rectangle in screen pixels with the origin at the bottom left and y growing upwards, the way
/// the UI's anchors and offsets are written.
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public bool Contains(float x, float y) => x >= X && x < Right && y >= Y && y < Top;
}
