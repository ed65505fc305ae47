/*
 * Paints shapes and block text into one RGBA byte array, stored row by row, and passes it to
 * PngEncoder. The drawing methods all end in Blend, which ignores pixels outside the canvas, so
 * shapes may run over its edges. Text draws each filled font cell as a small RoundedRect. Later
 * calls cover earlier ones, so a background must come first.
 */
namespace Tavlix.LocalServer.Images;

/// <summary>An RGBA colour.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Reads 0xRRGGBB: 0x2E86DE gives 46, 134, 222. The casts drop higher bits, and alpha stays
    /// 255.
    /// </summary>
    public static Rgba Hex(uint m_rgb) => new((byte)(m_rgb >> 16), (byte)(m_rgb >> 8), (byte)m_rgb);

    public Rgba WithAlpha(byte m_alpha) => this with { A = m_alpha };

    public static Rgba Lerp(Rgba m_a, Rgba m_b, double m_t)
    {
        // Without the clamp, a factor outside 0 to 1 could push a channel out of byte range.
        m_t = Math.Clamp(m_t, 0, 1);
        return new Rgba(
            (byte)(m_a.R + (m_b.R - m_a.R) * m_t),
            (byte)(m_a.G + (m_b.G - m_a.G) * m_t),
            (byte)(m_a.B + (m_b.B - m_a.B) * m_t),
            (byte)(m_a.A + (m_b.A - m_a.A) * m_t));
    }
}

/// <summary>
/// A small software canvas: gradients, rounded rectangles, circles and
/// block text, with edges smoothed by coverage. Enough for promotional art.
/// </summary>
internal sealed class Canvas
{
    private readonly byte[] _pixels;

    public Canvas(int m_width, int m_height)
    {
        Width = m_width;
        Height = m_height;
        // New arrays are zeroed, so the canvas starts fully transparent.
        _pixels = new byte[m_width * m_height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, _pixels);

    /// <summary>
    /// Needs coordinates inside the canvas: unlike Blend it has no bounds check, and an x equal to
    /// Width lands in the next row.
    /// </summary>
    public Rgba Get(int m_x, int m_y)
    {
        int i = (m_y * Width + m_x) * 4;
        return new Rgba(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Blends a colour over one pixel with the given coverage (0 to 1).</summary>
    public void Blend(int m_x, int m_y, Rgba m_colour, double m_coverage = 1)
    {
        if (m_x < 0 || m_y < 0 || m_x >= Width || m_y >= Height || m_coverage <= 0) return;
        double alpha = m_colour.A / 255.0 * Math.Min(1, m_coverage);
        int i = (m_y * Width + m_x) * 4;
        double destA = _pixels[i + 3] / 255.0;
        // Colours are stored unmultiplied, so the weighted sums below are divided by the resulting
        // alpha. Opaque white at coverage 0.5 over opaque black gives outA 1 and channels of
        // 127.5, rounded to 128.
        double outA = alpha + destA * (1 - alpha);
        // Nothing visible results, and the divisions below would be by zero.
        if (outA <= 0) return;
        _pixels[i] = (byte)Math.Round((m_colour.R * alpha + _pixels[i] * destA * (1 - alpha)) / outA);
        _pixels[i + 1] = (byte)Math.Round((m_colour.G * alpha + _pixels[i + 1] * destA * (1 - alpha)) / outA);
        _pixels[i + 2] = (byte)Math.Round((m_colour.B * alpha + _pixels[i + 2] * destA * (1 - alpha)) / outA);
        _pixels[i + 3] = (byte)Math.Round(outA * 255);
    }

    /// <summary>Fills the whole canvas with a gradient from top-left to bottom-right.</summary>
    public void DiagonalGradient(Rgba m_from, Rgba m_to)
    {
        double span = Width + Height;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Blend(x, y, Rgba.Lerp(m_from, m_to, (x + y) / span));
            }
        }
    }

    public void RoundedRect(double m_x, double m_y, double m_w, double m_h, double m_radius, Rgba m_colour)
    {
        // A radius above half the shorter side would make the inner rectangle negative, so it is
        // capped there.
        double r = Math.Min(m_radius, Math.Min(m_w, m_h) / 2);
        for (int y = (int)Math.Floor(m_y); y < Math.Ceiling(m_y + m_h); y++)
        {
            for (int x = (int)Math.Floor(m_x); x < Math.Ceiling(m_x + m_w); x++)
            {
                double px = x + 0.5, py = y + 0.5;
                // qx and qy tell how far the pixel centre lies beyond the inner rectangle left
                // when the radius is taken off each side. Their length minus r is negative inside
                // the shape and positive outside, so a centre exactly on the edge gets coverage
                // 0.5.
                double qx = Math.Max(Math.Abs(px - (m_x + m_w / 2)) - (m_w / 2 - r), 0);
                double qy = Math.Max(Math.Abs(py - (m_y + m_h / 2)) - (m_h / 2 - r), 0);
                double distance = Math.Sqrt(qx * qx + qy * qy) - r;
                Blend(x, y, m_colour, 0.5 - distance);
            }
        }
    }

    public void Circle(double m_cx, double m_cy, double m_radius, Rgba m_colour)
    {
        // One extra pixel on each side leaves room for the smoothed rim.
        for (int y = (int)Math.Floor(m_cy - m_radius - 1); y <= m_cy + m_radius + 1; y++)
        {
            for (int x = (int)Math.Floor(m_cx - m_radius - 1); x <= m_cx + m_radius + 1; x++)
            {
                double dx = x + 0.5 - m_cx, dy = y + 0.5 - m_cy;
                Blend(x, y, m_colour, m_radius - Math.Sqrt(dx * dx + dy * dy) + 0.5);
            }
        }
    }

    /// <summary>Draws text in the block font, <paramref name="m_scale"/> pixels per font cell, centred on <paramref name="m_cx"/>.</summary>
    public void TextCentred(string m_text, double m_cx, double m_top, double m_scale, Rgba m_colour, Rgba? m_shadow = null)
    {
        double width = BlockFont.Measure(m_text) * m_scale;
        if (m_shadow is { } shadow)
        {
            // The shadow goes first so that the text covers it.
            Text(m_text, m_cx - width / 2 + m_scale * 0.4, m_top + m_scale * 0.5, m_scale, shadow);
        }
        Text(m_text, m_cx - width / 2, m_top, m_scale, m_colour);
    }

    public void Text(string m_text, double m_left, double m_top, double m_scale, Rgba m_colour)
    {
        double x = m_left;
        foreach (char c in m_text)
        {
            string[]? glyph = BlockFont.Glyph(c);
            if (glyph is not null)
            {
                for (int row = 0; row < glyph.Length; row++)
                {
                    for (int col = 0; col < glyph[row].Length; col++)
                    {
                        if (glyph[row][col] == '#')
                        {
                            // Each cell grows by 0.08 on every side, hence 1.16, so neighbouring
                            // cells overlap and leave no seam between their rounded corners.
                            RoundedRect(x + (col - 0.08) * m_scale, m_top + (row - 0.08) * m_scale, m_scale * 1.16, m_scale * 1.16, m_scale * 0.3, m_colour);
                        }
                    }
                }
            }
            // A character without a glyph draws nothing but still moves the pen, which keeps later
            // characters in place.
            x += BlockFont.Advance(c) * m_scale;
        }
    }
}
