/*
 * Computes reference results by copying doubles into native MPFR numbers, calling a native
 * function through a pointer and converting the result back. Evaluate maps a name to a method,
 * which hands a pointer from Fn to Unary or Binary, and both end in Finish, where the result is
 * fitted to the double format. Each call overwrites the same three native numbers, so an instance
 * can serve one call at a time. The constructor sets the exponent range for the current thread, so
 * it has to run on the thread that evaluates.
 */
using System.Runtime.InteropServices;

namespace LibmOracle;

/// <summary>
/// A thin binding to Debian's MPFR (libmpfr.so.6): the eleven functions at 53 bits, rounded to nearest
/// with the double exponent range and subnormals, which is exactly the correctly rounded double.
/// One instance per thread: MPFR keeps its exponent range per thread.
/// </summary>
internal sealed unsafe class Mpfr : IDisposable
{
    private const string Lib = "libmpfr.so.6";
    private const int RoundNearest = 0;
    /// <summary>
    /// Size of MPFR's number struct on 64-bit Linux: precision, sign with padding, exponent and
    /// limb pointer, 8 bytes each.
    /// </summary>
    private const int StructSize = 32;

    /// <summary>
    /// Native pointers: a and b hold the operands, r the result. A one-input call leaves b
    /// untouched.
    /// </summary>
    private readonly nint a, b, r;

    public Mpfr()
    {
        // MPFR's exponent is that of a significand in [1/2, 1): doubles span 2^-1074 = 0.5·2^-1073 to just under 2^1024.
        if (mpfr_set_emin(-1073) != 0 || mpfr_set_emax(1024) != 0)
        {
            // Thrown before the first allocation, so no native memory is left behind.
            throw new InvalidOperationException("MPFR refused the double exponent range");
        }
        a = New();
        b = New();
        r = New();
    }

    public double Sin(double x) => Unary(Fn.Sin, x);
    public double Cos(double x) => Unary(Fn.Cos, x);
    public double Tan(double x) => Unary(Fn.Tan, x);
    public double Asin(double x) => Unary(Fn.Asin, x);
    public double Acos(double x) => Unary(Fn.Acos, x);
    public double Atan(double x) => Unary(Fn.Atan, x);
    public double Exp(double x) => Unary(Fn.Exp, x);
    public double Log(double x) => Unary(Fn.Log, x);
    public double Log10(double x) => Unary(Fn.Log10, x);
    /// <summary>
    /// Here y comes first, as in mpfr_atan2. Evaluate passes its first input as y, so the X of an
    /// input pair is y for this function.
    /// </summary>
    public double Atan2(double y, double x) => Binary(Fn.Atan2, y, x);
    public double Pow(double x, double y) => Binary(Fn.Pow, x, y);

    /// <summary>The value of <paramref name="name"/> at the inputs, MPFR's correctly rounded double.</summary>
    public double Evaluate(string name, double x, double y) => name switch
    {
        "sin" => Sin(x), "cos" => Cos(x), "tan" => Tan(x), "asin" => Asin(x), "acos" => Acos(x), "atan" => Atan(x),
        "exp" => Exp(x), "log" => Log(x), "log10" => Log10(x), "atan2" => Atan2(x, y), "pow" => Pow(x, y),
        _ => throw new ArgumentException($"unknown function '{name}'", nameof(name)),
    };

    /// <summary>
    /// The native function returns a ternary value, whose sign says whether the rounded r lies
    /// above or below the exact result, with 0 for exact. Finish needs it.
    /// </summary>
    private double Unary(delegate* unmanaged<nint, nint, int, int> f, double x)
    {
        // Exact, since 53 bits hold the significand of any double. The one rounding so far is that
        // of the function itself.
        mpfr_set_d(a, x, RoundNearest);
        return Finish(f(r, a, RoundNearest));
    }

    private double Binary(delegate* unmanaged<nint, nint, nint, int, int> f, double x, double y)
    {
        mpfr_set_d(a, x, RoundNearest);
        mpfr_set_d(b, y, RoundNearest);
        return Finish(f(r, a, b, RoundNearest));
    }

    /// <summary>
    /// Fits r to the double format without rounding twice. Take an exact result a hair above
    /// 2.5·2^-1074: at 53 bits it becomes 2.5·2^-1074 with a negative ternary. Ties-to-even alone
    /// would then give 2·2^-1074, but the ternary shows that the exact value was larger, so
    /// mpfr_subnormalize picks 3·2^-1074.
    /// </summary>
    private double Finish(int ternary)
    {
        // Has to come first: it settles overflow and underflow and returns the ternary value that
        // the next step relies on.
        ternary = mpfr_check_range(r, ternary, RoundNearest);
        mpfr_subnormalize(r, ternary, RoundNearest);
        // By now r is exactly a double, so this conversion does not round again.
        return mpfr_get_d(r, RoundNearest);
    }

    private static nint New()
    {
        // The struct lives in native memory, where the garbage collector cannot move it;
        // mpfr_init2 then allocates the limbs it points to.
        var p = (nint)NativeMemory.AllocZeroed(StructSize);
        mpfr_init2(p, 53);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in new[] { a, b, r })
        {
            // Clear before free: the limbs are reached through the struct.
            mpfr_clear(p);
            NativeMemory.Free((void*)p);
        }
    }

    /// <summary>
    /// C's long has 64 bits on 64-bit Linux, so precisions and exponents are passed as C# long.
    /// </summary>
    [DllImport(Lib)] private static extern void mpfr_init2(nint x, long precision);
    [DllImport(Lib)] private static extern void mpfr_clear(nint x);
    [DllImport(Lib)] private static extern int mpfr_set_emin(long e);
    [DllImport(Lib)] private static extern int mpfr_set_emax(long e);
    [DllImport(Lib)] private static extern int mpfr_set_d(nint x, double d, int rnd);
    [DllImport(Lib)] private static extern double mpfr_get_d(nint x, int rnd);
    [DllImport(Lib)] private static extern int mpfr_check_range(nint x, int t, int rnd);
    [DllImport(Lib)] private static extern int mpfr_subnormalize(nint x, int t, int rnd);


    /// <summary>The entry points of the functions, looked up once.</summary>
    private static class Fn
    {
        /// <summary>
        /// Must stay above the pointers: static fields are initialized in textual order, and Get
        /// reads Handle.
        /// </summary>
        private static readonly nint Handle = NativeLibrary.Load(Lib);
        public static readonly delegate* unmanaged<nint, nint, int, int> Sin = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_sin");
        public static readonly delegate* unmanaged<nint, nint, int, int> Cos = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_cos");
        public static readonly delegate* unmanaged<nint, nint, int, int> Tan = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_tan");
        public static readonly delegate* unmanaged<nint, nint, int, int> Asin = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_asin");
        public static readonly delegate* unmanaged<nint, nint, int, int> Acos = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_acos");
        public static readonly delegate* unmanaged<nint, nint, int, int> Atan = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_atan");
        public static readonly delegate* unmanaged<nint, nint, int, int> Exp = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_exp");
        public static readonly delegate* unmanaged<nint, nint, int, int> Log = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_log");
        public static readonly delegate* unmanaged<nint, nint, int, int> Log10 = (delegate* unmanaged<nint, nint, int, int>)Get("mpfr_log10");
        public static readonly delegate* unmanaged<nint, nint, nint, int, int> Atan2 = (delegate* unmanaged<nint, nint, nint, int, int>)Get("mpfr_atan2");
        public static readonly delegate* unmanaged<nint, nint, nint, int, int> Pow = (delegate* unmanaged<nint, nint, nint, int, int>)Get("mpfr_pow");

        /// <summary>
        /// A missing export throws inside the static initializer, so it surfaces as a
        /// TypeInitializationException at the first use of Fn.
        /// </summary>
        private static nint Get(string name) => NativeLibrary.GetExport(Handle, name);
    }
}
