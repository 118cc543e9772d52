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
/// <param name="BoxWidth">Width the block must stay within (0: only the largest image); used by every fit but <see cref="TextFit.Overflow"/>.</param>
/// <param name="BoxHeight">Height the block must stay within, the same way.</param>
/// <param name="Fit">What happens when the text is larger than the box.</param>
/// <param name="MinSize">For <see cref="TextFit.Shrink"/>: the smallest size tried.</param>
public readonly record struct TextRequest(string Text, string Language, float Size, float WrapWidth, HorizontalAlign Align,
    float BoxWidth = 0, float BoxHeight = 0, TextFit Fit = TextFit.Overflow, float MinSize = 0);
