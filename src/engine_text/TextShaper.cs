using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbLanguage = HarfBuzzSharp.Language;

namespace Engine.Text;

/// <summary>
/// Turns a <see cref="TextRequest"/> into pixels: splits paragraphs, wraps them at ICU's break
/// opportunities, orders each line's directional runs with ICU's bidi algorithm, picks a font of
/// the language's chain per character, shapes each run with HarfBuzz (joining, mark placement,
/// stacked diacritics) and rasterises the glyphs with Skia.
/// </summary>
public sealed class TextShaper
{
    /// <summary>Largest font size in pixels; beyond it a single line would make an unreasonably large image.</summary>
    public const float MaxSize = 1024;

    private readonly List<DirectionalRun> _runs = [];
    private readonly List<int> _breaks = [];

    /// <param name="fonts">Where the fonts come from; null uses <see cref="FontLibrary.Shared"/>.</param>
    public TextShaper(FontLibrary? fonts = null) => Fonts = fonts ?? FontLibrary.Shared;

    public FontLibrary Fonts { get; }

    public TextImage Render(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text) || !(request.Size > 0)) return TextImage.Empty;
        if (request.Size > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(request), request.Size, $"Font sizes go up to {MaxSize} pixels.");
        var chain = Fonts.ChainFor(request.Language);
        // No font at all could be opened: nothing to draw, but the text is still reported as not drawable.
        if (chain.PrimaryOrNull is null) return new TextImage(0, 0, [], 0, chain.FindMissingGlyphs(request.Text));
        float scale = request.Size;
        var lines = new List<ShapedLine>();
        var missing = new List<int>();
        foreach (var rawParagraph in request.Text.Split('\n'))
        {
            var paragraph = rawParagraph.TrimEnd('\r');
            bool rtl = BaseIsRightToLeft(paragraph, request.Language);
            foreach (var (start, length) in WrapParagraph(paragraph, rtl, chain, request, missing))
            {
                // A paragraph that fits on one line was shaped whole to be measured: shape it once only.
                bool measured = start == 0 && length == paragraph.Length && ReferenceEquals(_measuredText, paragraph);
                lines.Add(measured ? _measured! : ShapeLine(paragraph.Substring(start, length), rtl, chain, request.Language, scale, missing));
            }
            _measuredText = null;
            _measured = null;
        }

        var usedFonts = lines.SelectMany(l => l.Runs).Select(r => r.Font).Append(chain.Primary).Distinct().ToList();
        float ascent = usedFonts.Max(f => f.Ascender * scale / f.UnitsPerEm);
        float descent = usedFonts.Max(f => -f.Descender * scale / f.UnitsPerEm);
        float gap = usedFonts.Max(f => f.LineGap * scale / f.UnitsPerEm);
        // Some CJK fonts report tight metrics; a floor of 1.25 em keeps wrapped lines apart.
        float lineHeight = MathF.Max(ascent + descent + gap, request.Size * 1.25f);
        ascent += (lineHeight - ascent - descent) / 2;
        float blockWidth = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        const int pad = 1;
        int width = Math.Max(1, (int)MathF.Ceiling(blockWidth) + pad * 2);
        int height = Math.Max(1, (int)MathF.Ceiling(lineHeight * lines.Count) + pad * 2);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                float x = pad + request.Align switch
                {
                    HorizontalAlign.Center => (blockWidth - line.Width) / 2,
                    HorizontalAlign.Right => blockWidth - line.Width,
                    _ => 0,
                };
                float baseline = pad + ascent + i * lineHeight;
                foreach (var run in line.Runs)
                {
                    using var font = new SKFont(run.Font.Typeface, request.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                    using var builder = new SKTextBlobBuilder();
                    var buffer = builder.AllocatePositionedRun(font, run.Glyphs.Length);
                    var glyphs = buffer.Glyphs;
                    var positions = buffer.Positions;
                    for (int g = 0; g < run.Glyphs.Length; g++)
                    {
                        glyphs[g] = run.Glyphs[g];
                        positions[g] = new SKPoint(run.X[g], -run.Y[g]);
                    }
                    using var blob = builder.Build();
                    if (blob is not null) canvas.DrawText(blob, x + run.Offset, baseline, paint);
                }
            }
        }

        // Coverage only, one byte a pixel: a block costs a quarter of the memory and garbage of RGBA,
        // and painters expand it to white with this alpha when they upload it. Blocks live for many
        // frames; on the pinned heap, collections of the young generation never copy them.
        var coverage = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        var alpha = GC.AllocateUninitializedArray<byte>(width * height, pinned: true);
        for (int y = 0; y < height; y++) coverage.Slice(y * stride, width).CopyTo(alpha.AsSpan(y * width, width));
        return new TextImage(width, height, alpha, lines.Count, missing);
    }

    /// <summary>The paragraph's direction: that of its first strong letter, else the language's.</summary>
    public static bool BaseIsRightToLeft(string paragraph, string language)
    {
        foreach (var rune in paragraph.EnumerateRunes())
        {
            if (IsRightToLeftLetter(rune.Value)) return true;
            if (Rune.IsLetter(rune)) return false;
        }
        return FontChain.IsRightToLeftLanguage(language);
    }

    private static bool IsRightToLeftLetter(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF
            or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    private string? _measuredText;
    private ShapedLine? _measured;

    private IEnumerable<(int Start, int Length)> WrapParagraph(string paragraph, bool rtl, FontChain chain, TextRequest request, List<int> missing)
    {
        if (!(request.WrapWidth > 0) || float.IsInfinity(request.WrapWidth) || paragraph.Length == 0)
        {
            yield return (0, paragraph.Length);
            yield break;
        }
        // Widths come from shaping the whole paragraph, so joined and kerned forms are measured as drawn.
        var advances = new float[paragraph.Length];
        var measured = ShapeLine(paragraph, rtl, chain, request.Language, request.Size, missing);
        _measuredText = paragraph;
        _measured = measured;
        foreach (var run in measured.Runs)
            for (int g = 0; g < run.Glyphs.Length; g++)
                advances[run.Clusters[g]] += run.Advances[g];

        IcuText.LineBreaks(paragraph, request.Language, _breaks);
        var breaks = _breaks.ToArray();
        int lineStart = 0;
        float lineWidth = 0;
        int segmentStart = 0;
        foreach (int end in breaks)
        {
            float segment = 0, visible = 0;
            for (int i = segmentStart; i < end; i++)
            {
                segment += advances[i];
                if (!char.IsWhiteSpace(paragraph[i])) visible = segment;
            }
            if (lineWidth + visible > request.WrapWidth && segmentStart > lineStart)
            {
                yield return TrimmedLine(paragraph, lineStart, segmentStart);
                lineStart = segmentStart;
                lineWidth = 0;
            }
            if (lineStart == segmentStart && visible > request.WrapWidth)
            {
                // A word wider than the whole line: cut it between characters (grapheme clusters).
                float width = 0;
                for (int at = segmentStart; at < end;)
                {
                    int length = StringInfo.GetNextTextElementLength(paragraph.AsSpan(at, end - at));
                    float element = 0;
                    for (int i = at; i < at + length; i++) element += advances[i];
                    if (width + element > request.WrapWidth && at > lineStart && !char.IsWhiteSpace(paragraph[at]))
                    {
                        yield return (lineStart, at - lineStart);
                        lineStart = at;
                        width = 0;
                    }
                    width += element;
                    at += length;
                }
                lineWidth = width;
                segmentStart = end;
                continue;
            }
            lineWidth += segment;
            segmentStart = end;
        }
        yield return TrimmedLine(paragraph, lineStart, paragraph.Length);
    }

    private static (int, int) TrimmedLine(string paragraph, int start, int end)
    {
        while (end > start && char.IsWhiteSpace(paragraph[end - 1])) end--;
        return (start, end - start);
    }

    private ShapedLine ShapeLine(string line, bool rtl, FontChain chain, string language, float size, List<int>? missing)
    {
        var result = new ShapedLine();
        IcuText.VisualRuns(line, rtl, _runs);
        float pen = 0;
        foreach (var directional in _runs.ToArray())
        {
            var pieces = SplitByFont(line, directional, chain, missing);
            if (directional.RightToLeft) pieces.Reverse();
            foreach (var (font, start, length) in pieces)
            {
                var run = ShapeRun(line, start, length, directional.RightToLeft, font, language, size);
                run.Offset = pen;
                pen += run.Width;
                result.Runs.Add(run);
            }
        }
        result.Width = pen;
        return result;
    }

    /// <summary>
    /// Cuts a directional run where the font changes. Marks, joiners and neutral characters stay
    /// with the font before them when it has them, so a word is never shaped in two halves.
    /// </summary>
    private static List<(ShapingFont Font, int Start, int Length)> SplitByFont(
        string line, DirectionalRun run, FontChain chain, List<int>? missing)
    {
        var pieces = new List<(ShapingFont, int, int)>();
        ShapingFont? current = null;
        int pieceStart = run.Start;
        int end = run.Start + run.Length;
        for (int i = run.Start; i < end;)
        {
            var rune = Rune.GetRuneAt(line, i);
            ShapingFont? font;
            if (current is not null && (StaysWithPrevious(rune) && current.HasGlyph(rune.Value) || current.HasGlyph(rune.Value) && !Rune.IsLetter(rune)))
                font = current;
            else
            {
                font = chain.FindFont(rune.Value);
                if (font is null)
                {
                    if (!FontChain.IsInvisible(rune) && missing is not null && !missing.Contains(rune.Value)) missing.Add(rune.Value);
                    font = current ?? chain.Primary;
                }
            }
            if (current is not null && font != current)
            {
                pieces.Add((current, pieceStart, i - pieceStart));
                pieceStart = i;
            }
            current = font;
            i += rune.Utf16SequenceLength;
        }
        if (current is not null) pieces.Add((current, pieceStart, end - pieceStart));
        return pieces;
    }

    private static bool StaysWithPrevious(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
    }

    private static GlyphRun ShapeRun(string line, int start, int length, bool rtl, ShapingFont font, string language, float size)
    {
        using var buffer = new HbBuffer();
        // The whole line goes in as context so that letters join across a cut between fonts.
        buffer.AddUtf16(line, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        if (language.Length > 0) buffer.Language = new HbLanguage(language);
        buffer.GuessSegmentProperties();
        font.Shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float k = size / font.UnitsPerEm;
        var run = new GlyphRun(font, infos.Length);
        float pen = 0;
        for (int g = 0; g < infos.Length; g++)
        {
            run.Glyphs[g] = (ushort)infos[g].Codepoint;
            run.Clusters[g] = (int)infos[g].Cluster;
            run.X[g] = pen + positions[g].XOffset * k;
            run.Y[g] = positions[g].YOffset * k;
            run.Advances[g] = positions[g].XAdvance * k;
            pen += run.Advances[g];
        }
        run.Width = pen;
        return run;
    }

    private sealed class ShapedLine
    {
        public List<GlyphRun> Runs { get; } = [];
        public float Width { get; set; }
    }

    private sealed class GlyphRun(ShapingFont font, int count)
    {
        public ShapingFont Font { get; } = font;
        public ushort[] Glyphs { get; } = new ushort[count];
        public int[] Clusters { get; } = new int[count];
        public float[] X { get; } = new float[count];
        public float[] Y { get; } = new float[count];
        public float[] Advances { get; } = new float[count];
        public float Offset { get; set; }
        public float Width { get; set; }
    }
}
