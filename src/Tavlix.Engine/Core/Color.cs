/*
 * Stores a colour as four bytes, converts it to and from 0-to-1 floats and hex text, and blends
 * colours. Float channels pass through ToByte and interpolated ones through LerpByte, which both
 * round and then clamp before the cast to byte. Hex text is read by TryParseHex, and FromHex only
 * turns its failure into an exception. Values are immutable, so each operation returns a new
 * colour.
 */
using System.Globalization;

namespace Tavlix.Engine;

/// <summary>An RGBA colour with one byte per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);
    public static readonly Color Yellow = new(255, 235, 4);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>Alpha as a number from 0 to 1.</summary>
    public float Alpha => A / 255f;

    /// <summary>Builds a colour from channels between 0 and 1 (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var color))
            throw new FormatException("Not a colour: " + hex);
        return color;
    }

    /// <summary>
    /// Removes at most one '#'. On failure the result stays the default, transparent black; a null
    /// string arrives as an empty span and fails on length.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length == 3)
        {
            if (!TryHex(hex[0..1], out var r) || !TryHex(hex[1..2], out var g) || !TryHex(hex[2..3], out var b))
                return false;
            // Multiplying by 17 repeats the hex digit: "8" gives 8 * 17 = 136, which is 0x88, and
            // "F" gives 255.
            color = new Color((byte)(r * 17), (byte)(g * 17), (byte)(b * 17));
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!TryHex(hex[0..2], out var rr) || !TryHex(hex[2..4], out var gg) || !TryHex(hex[4..6], out var bb))
            return false;
        int aa = 255;
        if (hex.Length == 8 && !TryHex(hex[6..8], out aa)) return false;
        color = new Color((byte)rr, (byte)gg, (byte)bb, (byte)aa);
        return true;
    }

    /// <summary>
    /// This style admits no sign or spaces, so text such as "+F" is refused.
    /// </summary>
    private static bool TryHex(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>"#RRGGBB", or "#RRGGBBAA" when not opaque.</summary>
    public string ToHex() => A == 255
        ? string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    public Color WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>Channel-wise product, as when a tint is applied to a colour.</summary>
    public static Color operator *(Color a, Color b) => new(
        (byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    /// <summary>
    /// Adding 127 before dividing by 255 rounds to nearest, so white leaves a colour unchanged:
    /// (200 * 255 + 127) / 255 = 200.
    /// </summary>
    public static Color Multiply(Color a, Color b) => a * b;

    public static Color Lerp(Color a, Color b, float t) => new(
        LerpByte(a.R, b.R, t), LerpByte(a.G, b.G, t), LerpByte(a.B, b.B, t), LerpByte(a.A, b.A, t));

    /// <summary>Like <see cref="Lerp"/> but lets t run outside 0..1 (clamped per channel).</summary>
    private static byte LerpByte(byte a, byte b, float t) =>
        (byte)Math.Clamp(MathF.Round(a + (b - a) * t), 0f, 255f);

    /// <summary>
    /// Clamping comes before the cast so that 1.2, which scales to 306, becomes 255 instead of
    /// wrapping to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    /// <summary>
    /// Replaces the record's generated member list with text that FromHex can read back.
    /// </summary>
    public override string ToString() => ToHex();
}
