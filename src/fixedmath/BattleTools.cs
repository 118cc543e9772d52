using BattleLogic.MathUtil;

namespace FixedMath;

/// <summary>
/// Range and area tests of the battle code. Everything is <see cref="Fix32"/> integer arithmetic
/// with inclusive bounds, except where an angle arrives as a float.
/// </summary>
public static class BattleTools
{
    public const float BattleSideWidth = 0.6f;

    // Degrees to radians with the turn reversed: the point is rotated into the rectangle's frame.
    private const float NegativeDegreesToRadians = -0.017453292f;

    /// <summary>Circle range test with a cheap axis pre-check; a point exactly at attackDis is in range.</summary>
    public static bool InDisSquaredRange(Fix32 attackDis, Vector2F Pos1, Vector2F Pos2)
    {
        Fix32 dx = Pos1.x > Pos2.x ? Pos1.x - Pos2.x : Pos2.x - Pos1.x;
        Fix32 dy = Pos1.y > Pos2.y ? Pos1.y - Pos2.y : Pos2.y - Pos1.y;
        if (dy > attackDis || dx > attackDis)
        {
            return false;
        }

        return (dy * dy) + (dx * dx) <= attackDis * attackDis;
    }

    /// <summary>
    /// Does a circle touch the rectangle centred at (XX, YY), turned by RotationAngle degrees
    /// counter-clockwise? Unrotated it is a box test with square corners; rotated, the true corner
    /// distance. With bOffset the rectangle runs from XX to XX + width along its own x axis.
    /// </summary>
    public static bool InRectangle(Fix32 CircleRadius, Vector2F CirclePos, Fix32 XX, Fix32 YY, Fix32 width, Fix32 height, float RotationAngle, bool bOffset)
    {
        Fix32 hw = Fix32.FivePoint * width;
        Fix32 hh = Fix32.FivePoint * height;
        if (RotationAngle == 0f)
        {
            Fix32 reachX = hw + CircleRadius;
            Fix32 reachY = CircleRadius + hh;
            return XX - reachX <= CirclePos.x && CirclePos.x <= reachX + XX
                && YY - reachY <= CirclePos.y && CirclePos.y <= reachY + YY;
        }

        double radians = (float)(RotationAngle * NegativeDegreesToRadians);
        var c = new Fix32(PlatformMath.Cos(radians));
        var s = new Fix32(PlatformMath.Sin(radians));

        Fix32 dx = CirclePos.x - XX;
        Fix32 dy = CirclePos.y - YY;
        Fix32 offset = bOffset ? hw : Fix32.Zero;
        Fix32 rx = XX - (dy * s) + (c * dx) - offset;
        Fix32 ry = YY + (s * dx) + (c * dy);

        Fix32 cx = Fix32.Max(XX - hw, Fix32.Min(rx, XX + hw));
        Fix32 cy = Fix32.Max(YY - hh, Fix32.Min(ry, YY + hh));
        Fix32 ex = rx - cx;
        Fix32 ey = ry - cy;
        return (ey * ey) + (ex * ex) <= CircleRadius * CircleRadius;
    }

    /// <summary>Ellipse grown by a circle radius; a zero radius passes its axis at any distance.</summary>
    public static bool IsPointInEllipse(Vector2F point, Fix32 circleRadius, Vector2F ellipseCenter, Fix32 ellipseRadiusX, Fix32 ellipseRadiusY)
    {
        Fix32 rx = ellipseRadiusX + circleRadius;
        Fix32 ry = ellipseRadiusY + circleRadius;
        Fix32 nx = (point.x - ellipseCenter.x) / rx;
        Fix32 ny = (point.y - ellipseCenter.y) / ry;
        return (ny * ny) + (nx * nx) <= Fix32.One;
    }

    /// <summary>
    /// A point on the disc around BasePosition from two caller-supplied randoms in [0, 1). The
    /// outputs are absolute positions; the radius grows linearly with rand2, so points gather
    /// towards the centre.
    /// </summary>
    public static void GenerateRandomPosition(double rand1, double rand2, Vector2F BasePosition, Fix32 radius, out Fix32 offsetX, out Fix32 offsetY)
    {
        float theta = (float)((float)rand1 * 6.2831855f);
        Fix32 r = new Fix32(rand2) * radius;
        offsetX = BasePosition.x + (BattleMathf.CosFix32(theta) * r);
        offsetY = BasePosition.y + (BattleMathf.SinFix32(theta) * r);
    }

    /// <summary>Wraps into [0, 360); a tiny negative angle can give exactly 360, and −360 gives −0.</summary>
    public static float NormalizeAngle(float angle)
    {
        float m = PlatformMath.FloatRemainder(angle, 360f);
        return CanonicalNaN.Of(m < 0f ? m + 360f : m);
    }

    /// <summary>Direction from centre to target in degrees, counter-clockwise from +x, in [0, 360).</summary>
    public static float GetnShape(float centerX, float centerY, float targetX, float targetY)
    {
        float dy = targetY - centerY;
        float dx = targetX - centerX;
        float a = (float)((float)PlatformMath.Atan2(dy, dx) * BattleMathf.i180PI);
        return CanonicalNaN.Of(a < 0f ? a + 360f : a);
    }

    public static bool IsHeroCard(int type) => type == (int)EnumCardType.Hero || (type >= 100 && type <= 199);
}
