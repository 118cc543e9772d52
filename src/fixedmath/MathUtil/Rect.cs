/*
 * Rectangle stored as four public floats, a minimum corner and a size, from which edges, centre
 * and corners are computed on demand. Setters fall into two groups: x, y, position and center move
 * the rectangle and keep its size, while the xMin, yMin, xMax and yMax family resizes it and keeps
 * the opposite edge. Sizes are not normalised on the way in, so the plain tests read them as they
 * are, and only the allowInverse overloads handle negative ones.
 */
using FixedMath;

namespace BattleLogic.MathUtil;

/// <summary>
/// Axis-aligned single-precision rectangle kept as minimum corner and size (which may be negative).
/// Containment is half-open: minimum edges belong to the rectangle, maximum edges do not.
/// Computed edges and sizes have every NaN canonical; stored fields read back as stored.
/// </summary>
public struct Rect
{
    public float m_XMin;
    public float m_YMin;
    public float m_Width;
    public float m_Height;

    /// <summary>
    /// Stores the arguments unchanged, including negative sizes and NaN bits.
    /// </summary>
    public Rect(float x, float y, float width, float height)
    {
        m_XMin = x;
        m_YMin = y;
        m_Width = width;
        m_Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public Rect(Rect source)
        : this(source.m_XMin, source.m_YMin, source.m_Width, source.m_Height)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Setting x shifts both edges: with x 0 and width 10, x = 3 puts xMax at 13, whereas xMin = 3
    /// leaves xMax at 10 and shrinks the width to 7.
    /// </summary>
    public float x
    {
        readonly get => m_XMin;
        set => m_XMin = value;
    }

    public float y
    {
        readonly get => m_YMin;
        set => m_YMin = value;
    }

    public Vector2 position
    {
        readonly get => new(m_XMin, m_YMin);
        set
        {
            m_XMin = value.x;
            m_YMin = value.y;
        }
    }

    public float width
    {
        readonly get => m_Width;
        set => m_Width = value;
    }

    public float height
    {
        readonly get => m_Height;
        set => m_Height = value;
    }

    /// <summary>
    /// Resizes from the minimum corner, which stays in place.
    /// </summary>
    public Vector2 size
    {
        readonly get => new(m_Width, m_Height);
        set
        {
            m_Width = value.x;
            m_Height = value.y;
        }
    }

    /// <summary>Moving the minimum edge keeps the maximum edge where it was.</summary>
    public float xMin
    {
        readonly get => m_XMin;
        set
        {
            // Must be read before m_XMin changes, because xMax is computed from it.
            float oldMax = xMax;
            m_XMin = value;
            m_Width = CanonicalNaN.Of(oldMax - m_XMin);
        }
    }

    public float yMin
    {
        readonly get => m_YMin;
        set
        {
            float oldMax = yMax;
            m_YMin = value;
            m_Height = CanonicalNaN.Of(oldMax - m_YMin);
        }
    }

    public float xMax
    {
        readonly get => CanonicalNaN.Of(m_Width + m_XMin);
        // Changes the width only; a value left of m_XMin makes it negative.
        set => m_Width = CanonicalNaN.Of(value - m_XMin);
    }

    public float yMax
    {
        readonly get => CanonicalNaN.Of(m_Height + m_YMin);
        set => m_Height = CanonicalNaN.Of(value - m_YMin);
    }

    /// <summary>
    /// Goes through the edge setters, so the maximum corner stays put and the size changes, unlike
    /// position.
    /// </summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    public Vector2 center
    {
        readonly get => Vector2.Result(m_XMin + (float)(m_Width * 0.5f), m_YMin + (float)(m_Height * 0.5f));
        set
        {
            // Moves the corner so that the stored size straddles the new centre: width 4 centred
            // on 10 puts m_XMin at 8.
            m_XMin = CanonicalNaN.Of(value.x + (float)(m_Width * -0.5f));
            m_YMin = CanonicalNaN.Of(value.y + (float)(m_Height * -0.5f));
        }
    }

    /// <summary>
    /// Plain float comparison: a NaN field makes a rectangle unequal even to itself, while Equals
    /// treats NaN as equal to NaN.
    /// </summary>
    public static bool operator ==(Rect lhs, Rect rhs) =>
        lhs.m_XMin == rhs.m_XMin && lhs.m_YMin == rhs.m_YMin && lhs.m_Width == rhs.m_Width && lhs.m_Height == rhs.m_Height;

    public static bool operator !=(Rect lhs, Rect rhs) => !(lhs == rhs);

    /// <summary>
    /// Does not sort the edges: xmin 5 with xmax 2 gives width −3.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) =>
        new(CanonicalNaN.Of(xmin), CanonicalNaN.Of(ymin), CanonicalNaN.Of(xmax - xmin), CanonicalNaN.Of(ymax - ymin));

    /// <summary>
    /// Coordinates are clamped to 0..1, so the point cannot leave the rectangle; 2 lands on the
    /// maximum edge just as 1 does.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => Vector2.Result(
        rectangle.xMin + (float)((rectangle.xMax - rectangle.xMin) * BattleMathf.Clamp01(normalizedRectCoordinates.x)),
        rectangle.yMin + (float)((rectangle.yMax - rectangle.yMin) * BattleMathf.Clamp01(normalizedRectCoordinates.y)));

    /// <summary>
    /// Points outside clamp to 0 or 1, and an axis of zero size gives 0 through the equal-ends case
    /// of InverseLerp.
    /// </summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        BattleMathf.InverseLerp(rectangle.xMin, rectangle.xMax, point.x),
        BattleMathf.InverseLerp(rectangle.yMin, rectangle.yMax, point.y));

    public void Set(float x, float y, float width, float height)
    {
        m_XMin = x;
        m_YMin = y;
        m_Width = width;
        m_Height = height;
    }

    /// <summary>
    /// A zero or negative size contains nothing, since no value is both at or above the minimum and
    /// below the maximum.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= m_XMin && point.x < xMax && point.y >= m_YMin && point.y < yMax;

    /// <summary>
    /// Tests x and y only; z plays no part.
    /// </summary>
    public readonly bool Contains(Vector3 point) =>
        point.x >= m_XMin && point.x < xMax && point.y >= m_YMin && point.y < yMax;

    /// <summary>With allowInverse a negative size contains the mirrored half-open interval.</summary>
    public readonly bool Contains(Vector3 point, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Contains(point);
        }

        return InAxis(point.x, m_XMin, m_Width) && InAxis(point.y, m_YMin, m_Height);
    }

    /// <summary>Strict: rectangles that only share an edge do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMin < xMax && other.xMax > xMin && other.yMin < yMax && other.yMax > yMin;

    public readonly bool Overlaps(Rect other, bool allowInverse)
    {
        if (!allowInverse)
        {
            return Overlaps(other);
        }

        // Both sides are put in positive form first, because the plain test assumes that each
        // minimum lies below its maximum.
        return OrderMinMax(this).Overlaps(OrderMinMax(other));
    }

    public override readonly bool Equals(object? other) =>
        other is Rect r && m_XMin.Equals(r.m_XMin) && m_YMin.Equals(r.m_YMin) && m_Width.Equals(r.m_Width) && m_Height.Equals(r.m_Height);

    /// <summary>
    /// Built on FloatHash so that fields equal under Equals hash alike: both zeros give 0 and every
    /// NaN gives one value.
    /// </summary>
    public override readonly int GetHashCode() =>
        FloatHash.Of(m_XMin) ^ (FloatHash.Of(m_Width) << 2) ^ (FloatHash.Of(m_YMin) >> 2) ^ (FloatHash.Of(m_Height) >> 1);

    /// <summary>
    /// Numbers are formatted with the current culture, so the text varies between locales.
    /// </summary>
    public override readonly string ToString() => $"(x:{m_XMin}, y:{m_YMin}, width:{m_Width}, height:{m_Height})";

    private static bool InAxis(float value, float min, float size)
    {
        if (size >= 0f)
        {
            return value >= min && value < min + size;
        }

        // For a negative size the included end stays at min: min 10 with size −4 covers values
        // above 6 up to and including 10.
        return value > min + size && value <= min;
    }

    /// <summary>
    /// Works on its own copy, so the caller's rectangle is unchanged. An axis at 10 with width −4
    /// becomes 6 with width 4.
    /// </summary>
    private static Rect OrderMinMax(Rect rect)
    {
        if (rect.m_XMin > rect.xMax)
        {
            // Saved first because xMax changes as soon as the width is written; the width in turn
            // needs the old m_XMin, so the corner is replaced last.
            float oldMax = rect.xMax;
            rect.m_Width = rect.m_XMin - oldMax;
            rect.m_XMin = oldMax;
        }

        if (rect.m_YMin > rect.yMax)
        {
            float oldMax = rect.yMax;
            rect.m_Height = rect.m_YMin - oldMax;
            rect.m_YMin = oldMax;
        }

        return rect;
    }
}
