using Engine.Ui;

namespace Engine.Hosting;

/// <summary>
/// For a part of a texture, a rectangle of texels that are all fully opaque (alpha 255), found once
/// per texture and part and remembered: a rounded box's slices are opaque but for their outer edge.
/// </summary>
internal sealed class OpaqueTexels
{
    /// <summary>Texels read around a part: the bilinear footprint reaches one beyond its edge, one more for rounding.</summary>
    private const int Around = 2;

    /// <summary>Bigger regions are not searched (a cover is then not known): the search reads every texel once.</summary>
    private const int MaxTexels = 1 << 21;

    /// <summary>Bounds the memory when parts keep changing (a scrolled or cropped picture): it starts over when full.</summary>
    private const int MaxParts = 512;

    private readonly Dictionary<(long Id, SourceRect Part), TexelRect?> _known = new();
    private int[] _rowBad = [], _columnBad = [];

    /// <summary>
    /// Opaque texels covering as much as this greedy search finds of the part and the texels just
    /// around it (every texel inside is opaque; where it reaches the texture's edge, it says so by
    /// 0 or the texture's size); none when there is no opaque texel.
    /// </summary>
    public TexelRect? OpaqueWithin(UiTexture texture, SourceRect part)
    {
        if (_known.TryGetValue((texture.Id, part), out var known)) return known;
        if (_known.Count >= MaxParts) _known.Clear();
        var found = Search(texture, part);
        _known[(texture.Id, part)] = found;
        return found;
    }

    public void Forget(long textureId)
    {
        if (_known.Count == 0) return;
        foreach (var key in _known.Keys)
            if (key.Id == textureId) _known.Remove(key);
    }

    private TexelRect? Search(UiTexture texture, SourceRect part)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(part.X) - Around), x1 = Math.Min(texture.Width, (int)MathF.Ceiling(part.X + part.Width) + Around);
        int y0 = Math.Max(0, (int)MathF.Floor(part.Y) - Around), y1 = Math.Min(texture.Height, (int)MathF.Ceiling(part.Y + part.Height) + Around);
        if (x0 >= x1 || y0 >= y1 || (long)(x1 - x0) * (y1 - y0) > MaxTexels) return null;
        var rgba = texture.Rgba;
        int w = texture.Width;
        if (_rowBad.Length < y1 - y0) _rowBad = new int[y1 - y0];
        if (_columnBad.Length < x1 - x0) _columnBad = new int[x1 - x0];
        var rows = _rowBad.AsSpan(0, y1 - y0);
        var columns = _columnBad.AsSpan(0, x1 - x0);
        rows.Clear();
        columns.Clear();
        long bad = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (rgba[(y * w + x) * 4 + 3] != 255) { rows[y - y0]++; columns[x - x0]++; bad++; }
        // Cut away the edge row or column that is most transparent (by its share of its texels) until none is left.
        int top = y0, bottom = y1, left = x0, right = x1;
        while (bad > 0)
        {
            float across = right - left, down = bottom - top;
            float t = rows[top - y0] / across, b = rows[bottom - 1 - y0] / across;
            float l = columns[left - x0] / down, r = columns[right - 1 - x0] / down;
            float most = Math.Max(Math.Max(t, b), Math.Max(l, r));
            if (most == t) { bad -= CutRow(rgba, w, top, left, right, columns, x0); top++; }
            else if (most == b) { bad -= CutRow(rgba, w, bottom - 1, left, right, columns, x0); bottom--; }
            else if (most == l) { bad -= CutColumn(rgba, w, left, top, bottom, rows, y0); left++; }
            else { bad -= CutColumn(rgba, w, right - 1, top, bottom, rows, y0); right--; }
            if (top >= bottom || left >= right) return null;
        }
        return new TexelRect(left, top, right, bottom);
    }

    /// <summary>Takes row <paramref name="y"/> out of the column counts; returns its transparent texels.</summary>
    private static int CutRow(byte[] rgba, int w, int y, int left, int right, Span<int> columns, int x0)
    {
        int n = 0;
        for (int x = left; x < right; x++)
            if (rgba[(y * w + x) * 4 + 3] != 255) { columns[x - x0]--; n++; }
        return n;
    }

    private static int CutColumn(byte[] rgba, int w, int x, int top, int bottom, Span<int> rows, int y0)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            if (rgba[(y * w + x) * 4 + 3] != 255) { rows[y - y0]--; n++; }
        return n;
    }
}

/// <summary>Texels [X0, X1) × [Y0, Y1) of a texture.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1);
