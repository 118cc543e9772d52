namespace Engine.Text;

public enum HorizontalAlign
{
    Left = 0,
    Center = 1,
    Right = 2,

    /// <summary>The side a paragraph's reading starts from: left for left-to-right text, right for right-to-left.</summary>
    Start = 3,

    /// <summary>The side a paragraph's reading ends on.</summary>
    End = 4,
}
