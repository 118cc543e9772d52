using System.Globalization;

namespace FixedMath.Golden;

/// <summary>Text results are recorded in the invariant culture; this pins it for the current thread.</summary>
public sealed class InvariantCultureScope : IDisposable
{
    private readonly CultureInfo _previous;

    private InvariantCultureScope()
    {
        _previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
    }

    public static InvariantCultureScope Enter() => new();

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
