namespace Engine.Ui;

/// <summary>What drawing needs from the engine's colour: tint products, byte channels and hex parsing.</summary>
public static class ColorRgbaExtensions
{
    extension(ColorRgba color)
    {
        public ColorRgba Times(ColorRgba other) => new(color.R * other.R, color.G * other.G, color.B * other.B, color.A * other.A);

        public byte RByte => ToByte(color.R);
        public byte GByte => ToByte(color.G);
        public byte BByte => ToByte(color.B);
        public byte AByte => ToByte(color.A);
    }

    extension(ColorRgba)
    {
        /// <summary>Parses "#RRGGBB" or "#RRGGBBAA", failing with the text quoted.</summary>
        public static ColorRgba Parse(string hex) =>
            ColorRgba.TryParseHex(hex, out var c) ? c : throw new FormatException($"A colour is written #RRGGBB or #RRGGBBAA, not \"{hex}\".");
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
