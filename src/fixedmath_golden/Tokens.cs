using System.Globalization;
using System.Text;

namespace FixedMath.Golden;

/// <summary>
/// Writes the space-separated fields of one side of a golden line. Floats and doubles are written as
/// their bit patterns so that NaN payloads, negative zero and the last bit all survive the round trip;
/// inputs and results alike, since every NaN the library computes is its one canonical NaN.
/// </summary>
public sealed class Tokens
{
    private readonly StringBuilder _text = new();

    public Tokens L(long value) => Add(value.ToString(CultureInfo.InvariantCulture));

    public Tokens I(int value) => Add(value.ToString(CultureInfo.InvariantCulture));

    public Tokens B(bool value) => Add(value ? "1" : "0");

    public Tokens F(float value) => Add("f" + BitConverter.SingleToUInt32Bits(value).ToString("X8", CultureInfo.InvariantCulture));

    public Tokens D(double value) => Add("d" + BitConverter.DoubleToUInt64Bits(value).ToString("X16", CultureInfo.InvariantCulture));

    public Tokens M(decimal value) => Add(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Free text (for formatting results); spaces, tabs, newlines and '%' are percent-escaped.</summary>
    public Tokens S(string value) => Add("s" + Escape(value));

    /// <summary>A field that is already formatted (no spaces), such as a nested result.</summary>
    public Tokens Raw(string field) => field.Contains(' ') ? throw new ArgumentException("a raw field must not contain spaces", nameof(field)) : Add(field);

    public static string Escape(string value) =>
        value.Replace("%", "%25").Replace(" ", "%20").Replace("\t", "%09").Replace("\n", "%0A").Replace("\r", "%0D");

    public override string ToString() => _text.ToString();

    private Tokens Add(string token)
    {
        if (_text.Length > 0)
        {
            _text.Append(' ');
        }
        _text.Append(token);
        return this;
    }
}
