namespace FixedMath;

/// <summary>
/// The one place where the library calls the platform's floating-point math library. Everything
/// that may differ in the last bit between devices passes through here, so a platform-independent
/// implementation can replace these bodies without touching any caller.
/// </summary>
internal static class PlatformMath
{
    public static double Sin(double x) => Math.Sin(x);

    public static double Cos(double x) => Math.Cos(x);

    public static double Tan(double x) => Math.Tan(x);

    public static double Asin(double x) => Math.Asin(x);

    public static double Acos(double x) => Math.Acos(x);

    public static double Atan(double x) => Math.Atan(x);

    public static double Atan2(double y, double x) => Math.Atan2(y, x);

    public static double Exp(double x) => Math.Exp(x);

    public static double Log(double x) => Math.Log(x);

    public static double Log10(double x) => Math.Log10(x);

    public static double Pow(double x, double y) => Math.Pow(x, y);

    /// <summary>Single-precision floating remainder (sign of the dividend). IEEE makes it exact.</summary>
    public static float FloatRemainder(float x, float y) => x % y;
}
