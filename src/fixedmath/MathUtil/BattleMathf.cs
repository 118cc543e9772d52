using System.Buffers.Binary;
using FixedMath;

namespace BattleLogic.MathUtil;

/// <summary>
/// Single-precision helpers for the battle code. The trigonometric, exponential and logarithmic
/// wrappers widen to double and call the library's correctly rounded functions (the same bits on
/// every device); everything else is plain IEEE arithmetic in the order written. A NaN result is
/// always the canonical one, never the processor's or a NaN argument's own bits.
/// </summary>
public partial struct BattleMathf
{
    public const float PI = 3.1415927f;
    public const float PIx2 = 6.2831855f;
    public const float PI180 = 0.017453292f;

    /// <summary>One step below the float nearest to 180/π; angle results were tuned with it.</summary>
    public const float i180PI = 57.2957763671875f;

    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    [ThreadStatic]
    private static byte[]? randomBuffer;

    public static float Sin(float f) => CanonicalNaN.Of((float)PlatformMath.Sin(f));

    public static float Cos(float f) => CanonicalNaN.Of((float)PlatformMath.Cos(f));

    public static float Tan(float f) => CanonicalNaN.Of((float)PlatformMath.Tan(f));

    public static float Asin(float f) => CanonicalNaN.Of((float)PlatformMath.Asin(f));

    public static float Acos(float f) => CanonicalNaN.Of((float)PlatformMath.Acos(f));

    public static float Atan(float f) => CanonicalNaN.Of((float)PlatformMath.Atan(f));

    public static float Atan2(float y, float x) => CanonicalNaN.Of((float)PlatformMath.Atan2(y, x));

    public static float Exp(float power) => CanonicalNaN.Of((float)PlatformMath.Exp(power));

    public static float Log(float f) => CanonicalNaN.Of((float)PlatformMath.Log(f));

    public static float Log10(float f) => CanonicalNaN.Of((float)PlatformMath.Log10(f));

    public static float Pow(float f, float p) => CanonicalNaN.Of((float)PlatformMath.Pow(f, p));

    public static float Log(float f, float p)
    {
        double a = f, newBase = p;
        if (double.IsNaN(a) || double.IsNaN(newBase))
        {
            return CanonicalNaN.Single;
        }

        if (newBase == 1.0 || (a != 1.0 && (newBase == 0.0 || double.IsPositiveInfinity(newBase))))
        {
            return CanonicalNaN.Single;
        }

        return CanonicalNaN.Of((float)(PlatformMath.Log(a) / PlatformMath.Log(newBase)));
    }

    /// <summary>The double-precision sine truncated straight to fixed point, without a float step.</summary>
    public static Fix32 SinFix32(float f) => new(PlatformMath.Sin(f));

    public static Fix32 CosFix32(float f) => new(PlatformMath.Cos(f));

    public static float Sqrt(float f) => CanonicalNaN.Of(MathF.Sqrt(f));

    public static float Abs(float f) => CanonicalNaN.Of(MathF.Abs(f));

    public static int Abs(int value) => value < 0 ? unchecked(-value) : value;

    public static float Min(float a, float b) => CanonicalNaN.Of(a >= b ? b : a);

    public static float Max(float a, float b) => CanonicalNaN.Of(a <= b ? b : a);

    public static int Min(int a, int b) => a < b ? a : b;

    public static int Max(int a, int b) => a > b ? a : b;

    public static float Min(params float[] values)
    {
        int length = values.Length;
        if (length == 0)
        {
            return 0f;
        }

        float result = values[0];
        for (int i = 1; i < length; i++)
        {
            if (values[i] < result)
            {
                result = values[i];
            }
        }

        return CanonicalNaN.Of(result);
    }

    public static float Max(params float[] values)
    {
        int length = values.Length;
        if (length == 0)
        {
            return 0f;
        }

        float result = values[0];
        for (int i = 1; i < length; i++)
        {
            if (values[i] > result)
            {
                result = values[i];
            }
        }

        return CanonicalNaN.Of(result);
    }

    public static int Min(params int[] values)
    {
        int length = values.Length;
        if (length == 0)
        {
            return 0;
        }

        int result = values[0];
        for (int i = 1; i < length; i++)
        {
            if (values[i] < result)
            {
                result = values[i];
            }
        }

        return result;
    }

    public static int Max(params int[] values)
    {
        int length = values.Length;
        if (length == 0)
        {
            return 0;
        }

        int result = values[0];
        for (int i = 1; i < length; i++)
        {
            if (values[i] > result)
            {
                result = values[i];
            }
        }

        return result;
    }

    /// <summary>Eight bytes from the caller's generator, little-endian, top bit cleared: 0 to 2^63 − 1.</summary>
    public static long RandomToLong(Random r)
    {
        byte[] buffer = randomBuffer ??= new byte[8];

        // The array overload is the generator's own next-bytes operation; a subclass may override only
        // it. A missing generator fails here with the runtime's null-reference error.
        r.NextBytes(buffer);
        return (long)(BinaryPrimitives.ReadUInt64LittleEndian(buffer) & 0x7FFF_FFFF_FFFF_FFFFUL);
    }
}
