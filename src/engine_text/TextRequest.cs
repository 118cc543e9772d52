namespace Engine.Text;

/// <summary>
/// Everything that decides how a block of text looks, and so the key of its cached image. Colour
/// is not part of it: blocks are rasterised white and tinted when drawn.
/// </summary>
/// <param name="Text">The text; '\n' starts a new paragraph.</param>
/// <param name="Language">Language code of the text (picks the font chain and the line breaking).</param>
/// <param name="Size">Font size in pixels (em height).</param>
/// <param name="WrapWidth">Width in pixels to wrap within; 0 or less keeps each paragraph on one line.</param>
/// <param name="Align">Alignment of the lines within the block.</param>
public readonly record struct TextRequest(string Text, string Language, float Size, float WrapWidth, HorizontalAlign Align);
