/*
 * Builds four-byte colours from 0..1 floats or from hex text, clamping floats into range and
 * rejecting text of the wrong length.
 */
using System.Globalization;

namespace Tavo.Engine;

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    private const float ByteMax = 255f;
    private const int HexRgb = 6;
    private const int HexRgba = 8;

    public static Color White => new(255, 255, 255);

    public static Color Black => new(0, 0, 0);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Red => new(255, 0, 0);

    public static Color Green => new(0, 255, 0);

    public static Color Blue => new(0, 0, 255);

    public static Color Yellow => new(255, 235, 4);

    public static Color Gray => new(128, 128, 128);

    /// <summary>From channels in 0..1, as colours are often written in scene data.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Every leading '#' goes, so "FF8000" without one parses too; only the count of remaining
        // characters is checked here.
        var h = hex.TrimStart('#');
        if (h.Length != HexRgb && h.Length != HexRgba)
        {
            throw new FormatException($"'{hex}' is not a #RRGGBB or #RRGGBBAA colour.");
        }

        // Reads the two digits at i: in "#FF8000", P(2) reads "80" and gives 128. A non-hex pair
        // makes byte.Parse throw FormatException.
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0), P(2), P(4), h.Length == HexRgba ? P(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>
    /// Clamping first keeps the cast within a byte; 0.5 scales to 127.5, which rounds to the even
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * ByteMax);
}
