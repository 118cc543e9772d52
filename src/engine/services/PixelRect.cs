namespace Engine;

/// <summary>A rectangle in screen pixels; Y grows upwards from the bottom edge, as the safe area is reported.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
}
