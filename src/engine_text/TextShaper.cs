using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbLanguage = HarfBuzzSharp.Language;

namespace Engine.Text;

/// <summary>
/// Turns a <see cref="TextRequest"/> into pixels: has <see cref="LineBreaker"/> split paragraphs and
/// wrap them at ICU's break opportunities, orders each line's directional runs with ICU's bidi algorithm, picks a font of
/// the language's chain per character, shapes each run with HarfBuzz (joining, mark placement,
/// stacked diacritics) and rasterises the glyphs with Skia.
/// </summary>
public sealed class TextShaper
{
    /// <summary>Largest font size in pixels; beyond it a single line would make an unreasonably large image.</summary>
    public const float MaxSize = 1024;

    /// <summary>Largest image side made unless told otherwise: what every painter the engine has can hold as a texture.</summary>
    public const int DefaultMaxImageSide = 8192;

    // The narrowest advance assumed when bounding how many characters one line can show: a twentieth of
    // an em. Lines of narrower characters (runs of marks) show fewer characters than they could, never
    // more work than a box's worth.
    private const float NarrowestAdvance = 0.05f;
    private const int Pad = 1;
    private const string EllipsisText = "\u2026";

    private readonly List<DirectionalRun> _runs = [];
    private readonly LineBreaker _breaker = new();
    private readonly LineShaping _lineShaping;

    /// <param name="fonts">Where the fonts come from; null uses <see cref="FontLibrary.Shared"/>.</param>
    /// <param name="maxImageSide">Width and height limit of every image this shaper makes.</param>
    public TextShaper(FontLibrary? fonts = null, int maxImageSide = DefaultMaxImageSide)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxImageSide, 64);
        Fonts = fonts ?? FontLibrary.Shared;
        MaxImageSide = maxImageSide;
        _lineShaping = new LineShaping(this);
    }

    public FontLibrary Fonts { get; }

    /// <summary>Width and height limit of every image this shaper makes.</summary>
    public int MaxImageSide { get; }

    /// <summary>Characters handed to the shaping engine so far: the work done, which stays bounded by what a box can show.</summary>
    public long ShapedCharacters { get; private set; }

    public TextImage Render(in TextRequest request)
    {
        if (string.IsNullOrEmpty(request.Text) || !(request.Size > 0)) return TextImage.Empty;
        if (request.Size > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(request), request.Size, $"Font sizes go up to {MaxSize} pixels.");
        bool boxed = request.Fit != TextFit.Overflow;
        float boxWidth = boxed && request.BoxWidth > 0 ? MathF.Min(request.BoxWidth, MaxImageSide) : MaxImageSide;
        float boxHeight = boxed && request.BoxHeight > 0 ? MathF.Min(request.BoxHeight, MaxImageSide) : MaxImageSide;
        var chain = Fonts.ChainFor(request.Language);
        // No font at all could be opened: nothing to draw, but the text is still reported as not drawable.
        if (chain.PrimaryOrNull is null) return new TextImage(0, 0, [], 0, chain.FindMissingGlyphs(request.Text));
        var layout = Lay(request, chain, request.Size, boxWidth, boxHeight);
        if (request.Fit == TextFit.Shrink && !layout.Fits && request.MinSize > 0 && request.MinSize < request.Size)
            layout = Shrink(request, chain, boxWidth, boxHeight);
        return Rasterise(layout, request, boxWidth, boxHeight);
    }

    /// <summary>The largest size, in half pixels from the minimum up, at which the whole text fits; the minimum, clipped, if none does.</summary>
    private Layout Shrink(in TextRequest request, FontChain chain, float boxWidth, float boxHeight)
    {
        int lo = (int)MathF.Ceiling(request.MinSize * 2), hi = (int)MathF.Ceiling(request.Size * 2) - 1;
        Layout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var tried = Lay(request, chain, mid / 2f, boxWidth, boxHeight);
            if (tried.Fits) { best = tried; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best ?? Lay(request, chain, request.MinSize, boxWidth, boxHeight);
    }

    /// <summary>
    /// Breaks the text into the lines the box can show, shaping only those: paragraphs are read up to
    /// the last line that fits and each line up to the characters the box's width can hold, so a
    /// huge string costs what its box shows.
    /// </summary>
    private Layout Lay(in TextRequest request, FontChain chain, float size, float boxWidth, float boxHeight)
    {
        var layout = new Layout { Size = size };
        float estimate = LineHeight([chain.Primary], size).Height;
        int maxLines = Math.Max(1, (int)MathF.Floor(boxHeight / estimate));
        int maxChars = (int)MathF.Min(1 << 20, MathF.Ceiling(boxWidth / (size * NarrowestAdvance))) + 32;
        float wrap = request.WrapWidth > 0 && float.IsFinite(request.WrapWidth) ? MathF.Min(request.WrapWidth, boxWidth) : 0;
        _lineShaping.Begin(chain, request.Language, layout);
        (layout.Cut, layout.RightToLeft) = _breaker.Break(request.Text, request.Language, wrap, maxLines, maxChars, _lineShaping);
        Settle(layout, chain, request, boxWidth, boxHeight);
        return layout;
    }

    /// <summary>Line metrics from the fonts used, whole lines held to the box's height, and ellipses where text was left out.</summary>
    private void Settle(Layout layout, FontChain chain, in TextRequest request, float boxWidth, float boxHeight)
    {
        var usedFonts = layout.Lines.SelectMany(l => l.Runs).Select(r => r.Font).Append(chain.Primary).Distinct().ToList();
        (layout.LineHeight, layout.Ascent) = LineHeight(usedFonts, layout.Size);
        int fitting = Math.Max(1, (int)MathF.Floor(boxHeight / layout.LineHeight));
        if (layout.Lines.Count > fitting)
        {
            layout.Lines.RemoveRange(fitting, layout.Lines.Count - fitting);
            layout.Cut = true;
        }
        bool tooWide = false;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            bool wide = line.Width > boxWidth;
            tooWide |= wide;
            bool lastOfCut = layout.Cut && i == layout.Lines.Count - 1;
            if (request.Fit == TextFit.Ellipsis && (wide || lastOfCut))
                layout.Lines[i] = Ellipsize(line, chain, request.Language, layout.Size, boxWidth);
        }
        layout.Cut |= tooWide;
        layout.Fits = !layout.Cut && layout.LineHeight * layout.Lines.Count <= boxHeight;
    }

    private static (float Height, float Ascent) LineHeight(IReadOnlyList<ShapingFont> fonts, float size)
    {
        float ascent = fonts.Max(f => f.Ascender * size / f.UnitsPerEm);
        float descent = fonts.Max(f => -f.Descender * size / f.UnitsPerEm);
        float gap = fonts.Max(f => f.LineGap * size / f.UnitsPerEm);
        // Some CJK fonts report tight metrics; a floor of 1.25 em keeps wrapped lines apart.
        float lineHeight = MathF.Max(ascent + descent + gap, size * 1.25f);
        return (lineHeight, ascent + (lineHeight - ascent - descent) / 2);
    }

    private TextImage Rasterise(Layout layout, in TextRequest request, float boxWidth, float boxHeight)
    {
        var lines = layout.Lines;
        float blockWidth = MathF.Min(lines.Count == 0 ? 0 : lines.Max(l => l.Width), boxWidth);
        int widthCap = (int)MathF.Ceiling(boxWidth);
        // The first line shows whole even in a box lower than a line.
        int heightCap = Math.Min(MaxImageSide, Math.Max((int)MathF.Ceiling(boxHeight), (int)MathF.Ceiling(layout.LineHeight) + Pad * 2));
        int width = Math.Clamp((int)MathF.Ceiling(blockWidth) + Pad * 2, 1, widthCap);
        int height = Math.Clamp((int)MathF.Ceiling(layout.LineHeight * lines.Count) + Pad * 2, 1, heightCap);

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            for (int i = 0; i < lines.Count; i++)
            {
                var line = lines[i];
                float x = Pad + LineX(line, request.Align, blockWidth);
                float baseline = Pad + layout.Ascent + i * layout.LineHeight;
                if (baseline - layout.Ascent > height) break;
                foreach (var run in line.Runs)
                {
                    if (x + run.Offset > width || x + run.Offset + run.Width < 0) continue; // wholly outside the box
                    using var font = new SKFont(run.Font.Typeface, layout.Size) { Subpixel = true, Edging = SKFontEdging.Antialias };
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
        return new TextImage(width, height, alpha, lines.Count, layout.Missing, layout.Size, layout.Cut, layout.RightToLeft);
    }

    /// <summary>
    /// Where a line starts within the block. A line wider than the block shows its beginning: it
    /// hangs from the side its reading starts on, whatever the alignment.
    /// </summary>
    private static float LineX(ShapedLine line, HorizontalAlign align, float blockWidth)
    {
        if (line.Width > blockWidth) return line.RightToLeft ? blockWidth - line.Width : 0;
        return Resolve(align, line.RightToLeft) switch
        {
            HorizontalAlign.Center => (blockWidth - line.Width) / 2,
            HorizontalAlign.Right => blockWidth - line.Width,
            _ => 0,
        };
    }

    /// <summary>Left, centre or right for an alignment, with start and end following the paragraph's direction.</summary>
    public static HorizontalAlign Resolve(HorizontalAlign align, bool rightToLeft) => align switch
    {
        HorizontalAlign.Start => rightToLeft ? HorizontalAlign.Right : HorizontalAlign.Left,
        HorizontalAlign.End => rightToLeft ? HorizontalAlign.Left : HorizontalAlign.Right,
        _ => align,
    };

    /// <summary>The line cut, at a character boundary, so that it and "…" fit the box's width.</summary>
    private ShapedLine Ellipsize(ShapedLine line, FontChain chain, string language, float size, float boxWidth)
    {
        float room = boxWidth - Pad * 2 - ShapeLine(EllipsisText, line.RightToLeft, chain, language, size, null).Width;
        var text = line.Text;
        int keep = LineBreaker.FittingPrefix(text, Advances(line, text.Length), room);
        var cut = ShapeLine(text[..keep] + EllipsisText, line.RightToLeft, chain, language, size, null);
        // Shaping the shortened text can widen it (a joining form, kerning with "…"): give up characters until it fits.
        while (cut.Width > boxWidth - Pad * 2 && keep > 0)
        {
            keep--;
            if (keep > 0 && char.IsLowSurrogate(text[keep])) keep--;
            cut = ShapeLine(text[..keep] + EllipsisText, line.RightToLeft, chain, language, size, null);
        }
        return cut;
    }

    private static float[] Advances(ShapedLine line, int length)
    {
        var advances = new float[length];
        foreach (var run in line.Runs)
            for (int g = 0; g < run.Glyphs.Length; g++)
                if (run.Clusters[g] < length) advances[run.Clusters[g]] += run.Advances[g];
        return advances;
    }

    /// <summary>The paragraph's direction: that of its first strong letter, else the language's.</summary>
    public static bool BaseIsRightToLeft(string paragraph, string language) => BaseIsRightToLeft(paragraph.AsSpan(), language);

    /// <inheritdoc cref="BaseIsRightToLeft(string, string)"/>
    public static bool BaseIsRightToLeft(ReadOnlySpan<char> paragraph, string language)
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

    private ShapedLine ShapeLine(string line, bool rtl, FontChain chain, string language, float size, List<int>? missing)
    {
        var result = new ShapedLine { Text = line, RightToLeft = rtl };
        ShapedCharacters += line.Length;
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

    /// <summary>The line breaker's view of this shaper, for one layout: measures with the layout's fonts and shapes the lines into it.</summary>
    private sealed class LineShaping(TextShaper shaper) : ILineShaping
    {
        private FontChain? _chain;
        private string _language = "";
        private Layout? _layout;

        // The last paragraph measured whole for wrapping: when it fits on one line, that shaping is the line.
        private string? _measuredText;
        private ShapedLine? _measured;

        public void Begin(FontChain chain, string language, Layout layout)
        {
            (_chain, _language, _layout) = (chain, language, layout);
            _measuredText = null;
            _measured = null;
        }

        public float[] Measure(string paragraph, bool rightToLeft)
        {
            var measured = shaper.ShapeLine(paragraph, rightToLeft, _chain!, _language, _layout!.Size, _layout.Missing);
            _measuredText = paragraph;
            _measured = measured;
            return Advances(measured, paragraph.Length);
        }

        public void AddLine(string source, int start, int length, bool rightToLeft)
        {
            // A piece that fits on one line was shaped whole to be measured: shape it once only.
            bool measured = start == 0 && length == source.Length && ReferenceEquals(_measuredText, source);
            _layout!.Lines.Add(measured ? _measured! : shaper.ShapeLine(source.Substring(start, length), rightToLeft, _chain!, _language, _layout.Size, _layout.Missing));
        }
    }

    private sealed class Layout
    {
        public List<ShapedLine> Lines { get; } = [];
        public List<int> Missing { get; } = [];
        public float Size { get; init; }
        public float LineHeight { get; set; }
        public float Ascent { get; set; }
        public bool RightToLeft { get; set; }

        /// <summary>Some of the text is not shown: lines beyond the box, or the ends of lines wider than it.</summary>
        public bool Cut { get; set; }

        public bool Fits { get; set; }
    }

    private sealed class ShapedLine
    {
        public string Text { get; init; } = "";
        public bool RightToLeft { get; init; }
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
