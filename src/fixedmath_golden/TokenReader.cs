/*
 * Splits one side of a golden line at its spaces and hands out the fields through a single forward
 * cursor. Each typed read goes through Next, directly or by way of Prefixed, and a missing or
 * malformed field throws InvalidDataException.
 */
using System.Globalization;

namespace FixedMath.Golden;

/// <summary>Reads back, in order, the fields written by <see cref="Tokens"/>.</summary>
public sealed class TokenReader
{
    private readonly string[] _fields;
    private int _next;

    public TokenReader(string text)
    {
        // Splitting an empty string would give one empty field, so a line without inputs is
        // handled separately.
        _fields = text.Length == 0 ? [] : text.Split(' ');
    }

    public long L() => long.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad("integer");

    /// <summary>
    /// Values outside the int range throw instead of wrapping, for example 2147483648.
    /// </summary>
    public int I() => int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad("32-bit integer");

    public bool B() => Next() switch
    {
        "1" => true,
        "0" => false,
        var other => throw new InvalidDataException($"not a boolean field: {other}"),
    };

    /// <summary>
    /// The hex digits are the raw bits: "f3F800000" becomes 0x3F800000, which is 1.0.
    /// </summary>
    public float F() => uint.TryParse(Prefixed('f'), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)
        ? BitConverter.UInt32BitsToSingle(bits)
        : throw Bad("float bit pattern");

    public double D() => ulong.TryParse(Prefixed('d'), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)
        ? BitConverter.UInt64BitsToDouble(bits)
        : throw Bad("double bit pattern");

    public decimal M() => decimal.TryParse(Next(), NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : throw Bad("decimal");

    /// <summary>
    /// Call only after Next, which has already advanced: _next is then the one-based field number
    /// and _next - 1 its index.
    /// </summary>
    private InvalidDataException Bad(string kind) => new($"golden field {_next} is not a {kind}: {_fields[_next - 1]}");

    private string Prefixed(char prefix)
    {
        var field = Next();
        // Also rejects an empty field or a lone prefix.
        if (field.Length < 2 || field[0] != prefix)
        {
            throw new InvalidDataException($"expected a field starting with '{prefix}', got {field}");
        }
        return field[1..];
    }

    private string Next()
    {
        if (_next >= _fields.Length)
        {
            throw new InvalidDataException("golden line has fewer input fields than its case reads");
        }
        return _fields[_next++];
    }
}
