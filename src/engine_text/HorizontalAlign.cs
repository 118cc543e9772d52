namespace Engine.Text;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}
