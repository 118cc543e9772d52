using FixedMath.Elementary;

namespace FixedMath;

/// <summary>
/// The library's seam for double-precision elementary functions. Every result that could once differ
/// in the last bit between devices passed through here; the bodies are now the library's own
/// correctly rounded functions, so each is the double nearest to the exact value on every platform.
/// </summary>
internal static class PlatformMath
{
    public static double Sin(double x) => CorrectlyRounded.Sin(x);

    public static double Cos(double x) => CorrectlyRounded.Cos(x);

    public static double Tan(double x) => CorrectlyRounded.Tan(x);

    public static double Asin(double x) => CorrectlyRounded.Asin(x);

    public static double Acos(double x) => CorrectlyRounded.Acos(x);

    public static double Atan(double x) => CorrectlyRounded.Atan(x);

    public static double Atan2(double y, double x) => CorrectlyRounded.Atan2(y, x);

    public static double Exp(double x) => CorrectlyRounded.Exp(x);

    public static double Log(double x) => CorrectlyRounded.Log(x);

    public static double Log10(double x) => CorrectlyRounded.Log10(x);

    public static double Pow(double x, double y) => CorrectlyRounded.Pow(x, y);

    /// <summary>Single-precision floating remainder (sign of the dividend). IEEE makes it exact.</summary>
    public static float FloatRemainder(float x, float y) => x % y;
}
