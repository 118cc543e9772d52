/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Parse packs the
 * digits into one number and passes its bytes to FromBytes; the byte properties go back through
 * ToByte. Channels are not range-checked when set, only clamped on the way to bytes.
 */
using System.Globalization;

namespace Engine.Ui;

/// <summary>A colour with straight alpha, each channel 0 to 1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static UiColor White => new(1, 1, 1);
    public static UiColor Black => new(0, 0, 0);
    public static UiColor Clear => new(0, 0, 0, 0);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static UiColor Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if ((digits.Length != 6 && digits.Length != 8)
            || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"A colour is written #RRGGBB or #RRGGBBAA, not \"{hex}\".");
        // Six digits carry no alpha, so opaque is appended: FF8000 becomes FF8000FF, read as 255,
        // 128, 0, 255.
        if (digits.Length == 6) value = (value << 8) | 0xFF;
        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public UiColor Times(UiColor other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    public byte RByte => ToByte(R);
    public byte GByte => ToByte(G);
    public byte BByte => ToByte(B);
    public byte AByte => ToByte(A);

    /// <summary>
    /// Rounding, not truncating, lets values made by FromBytes return unchanged; 1.2 gives 306,
    /// clamped to 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
