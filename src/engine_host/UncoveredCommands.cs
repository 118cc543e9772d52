using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// A frame's draw list without what cannot show: commands off the screen, and commands that later
/// opaque ones paint over completely. Something that moves under an opaque box (sparks under a
/// prompt) then leaves the frame unchanged, so a still screen stays still, and is not rasterised.
/// </summary>
/// <remarks>
/// One rule keeps this exact: a pixel is dropped only where a later command writes a colour that
/// does not depend on what lies under it. With the painter's blending (source alpha, one minus
/// source alpha) that is a fragment of alpha exactly 1: a fill, or an image whose tint and every
/// texel its filter can read there are fully opaque. The painter sets no scissor and no transform,
/// and every command paints inside its own rectangle (a disc inside its bounding square), so a
/// command whose rectangle lies inside the union of later opaque rectangles paints nothing that
/// shows. Where opacity is in doubt (text, a partly transparent texel, a tint below 1) nothing is
/// dropped.
/// </remarks>
internal sealed class UncoveredCommands
{
    /// <summary>Bounds the work per command: more covers or splits than this keep the command.</summary>
    private const int MaxCovers = 64, MaxSplitDepth = 4;

    /// <summary>
    /// How far inside its opaque texels a rectangle is trusted, in texels: the bilinear footprint is
    /// one texel either side of the sample point, and this much again for the rasteriser's rounding
    /// of texture coordinates.
    /// </summary>
    private const float TexelMargin = 0.5f;

    private DrawCommand[] _kept = new DrawCommand[256];
    private int _count;
    private readonly Rect[] _covers = new Rect[MaxCovers];
    private int _coverCount;
    private readonly OpaqueTexels _texels = new();

    /// <summary>The commands of the frame that paint something that shows, in draw order; valid until the next call.</summary>
    public ReadOnlySpan<DrawCommand> Of(DrawList list)
    {
        var visible = list.Visible;
        if (_kept.Length < visible.Length) _kept = new DrawCommand[Math.Max(visible.Length, _kept.Length * 2)];
        // Old entries hold pictures the frame may no longer show; let them go.
        Array.Clear(_kept, 0, _count);
        _coverCount = 0;
        int start = _kept.Length;
        for (int i = visible.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref visible[i];
            if (!list.IsOnScreen(c)) continue;
            var bounds = Bounds(c);
            if (Covered(bounds, 0, 0)) continue;
            _kept[--start] = c;
            if (_coverCount < MaxCovers && OpaqueRect(c, bounds) is { } opaque) _covers[_coverCount++] = opaque;
        }
        _count = _kept.Length - start;
        // Kept back to front at the end of the buffer; move them to its start so the next clear is simple.
        _kept.AsSpan(start, _count).CopyTo(_kept);
        int stale = Math.Max(_count, start);
        Array.Clear(_kept, stale, _kept.Length - stale);
        return _kept.AsSpan(0, _count);
    }

    /// <summary>Frees what is known about a texture's pixels once it is no longer drawn.</summary>
    public void Forget(long textureId) => _texels.Forget(textureId);

    /// <summary>Whether the union of the covers from <paramref name="from"/> on holds the whole rectangle.</summary>
    private bool Covered(Rect r, int from, int depth)
    {
        if (r.IsEmpty) return true;
        for (int i = from; i < _coverCount; i++)
        {
            var c = _covers[i];
            if (!c.Overlaps(r)) continue;
            if (c.Contains(r)) return true;
            if (depth == MaxSplitDepth) return false;
            // What this cover leaves of the rectangle, at most four bands, must be held by the rest.
            return Covered(new Rect(r.X0, r.Y0, r.X1, c.Y0), i + 1, depth + 1)
                && Covered(new Rect(r.X0, c.Y1, r.X1, r.Y1), i + 1, depth + 1)
                && Covered(new Rect(r.X0, Math.Max(r.Y0, c.Y0), c.X0, Math.Min(r.Y1, c.Y1)), i + 1, depth + 1)
                && Covered(new Rect(c.X1, Math.Max(r.Y0, c.Y0), r.X1, Math.Min(r.Y1, c.Y1)), i + 1, depth + 1);
        }
        return false;
    }

    /// <summary>The rectangle a command can paint in: its own, a disc's bounding square.</summary>
    internal static Rect Bounds(in DrawCommand c) => c.Kind == DrawKind.Disc
        ? new Rect(c.X - c.Width, c.Y - c.Width, c.X + c.Width, c.Y + c.Width)
        : new Rect(Math.Min(c.X, c.X + c.Width), Math.Min(c.Y, c.Y + c.Height), Math.Max(c.X, c.X + c.Width), Math.Max(c.Y, c.Y + c.Height));

    /// <summary>Where the command writes fully opaque pixels, or nothing when it is not sure to anywhere.</summary>
    private Rect? OpaqueRect(in DrawCommand c, Rect bounds)
    {
        if (c.Color.AByte != 255) return null;
        switch (c.Kind)
        {
            case DrawKind.Fill:
                return bounds;
            case DrawKind.Image when c.Texture is { } texture && c.Width > 0 && c.Height > 0 && c.Part.Width > 0 && c.Part.Height > 0:
                if (_texels.OpaqueWithin(texture, c.Part) is not { } t) return null;
                // Texture coordinates run linearly over the rectangle; a pixel whose filter reads only
                // opaque texels maps inside the opaque texels less the footprint, edges of the texture
                // excepted (the painter clamps there, so they read only texels inside).
                float sx = c.Width / c.Part.Width, sy = c.Height / c.Part.Height;
                float u0 = t.X0 == 0 ? float.NegativeInfinity : t.X0 + 0.5f + TexelMargin;
                float u1 = t.X1 == texture.Width ? float.PositiveInfinity : t.X1 - 0.5f - TexelMargin;
                float v0 = t.Y0 == 0 ? float.NegativeInfinity : t.Y0 + 0.5f + TexelMargin;
                float v1 = t.Y1 == texture.Height ? float.PositiveInfinity : t.Y1 - 0.5f - TexelMargin;
                var r = new Rect(
                    Math.Max(c.X, c.X + (u0 - c.Part.X) * sx), Math.Max(c.Y, c.Y + (v0 - c.Part.Y) * sy),
                    Math.Min(c.X + c.Width, c.X + (u1 - c.Part.X) * sx), Math.Min(c.Y + c.Height, c.Y + (v1 - c.Part.Y) * sy));
                return r.IsEmpty ? null : r;
            default:
                // Text and discs have soft or transparent edges; a disc's inside is not a rectangle.
                return null;
        }
    }

    /// <summary>An axis-aligned rectangle by its edges, in window pixels.</summary>
    internal readonly record struct Rect(float X0, float Y0, float X1, float Y1)
    {
        public bool IsEmpty => !(X0 < X1 && Y0 < Y1);
        public bool Overlaps(Rect o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
        public bool Contains(Rect o) => X0 <= o.X0 && Y0 <= o.Y0 && o.X1 <= X1 && o.Y1 <= Y1;
    }
}
