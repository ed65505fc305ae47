using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tavlix.Desktop.Fonts;

/// <summary>One font file: the typeface for drawing and its HarfBuzz shaper.</summary>
internal sealed class FontFace : IDisposable
{
    private readonly SKFont _probe;
    private readonly Dictionary<int, bool> _hasGlyph = [];
    private readonly Lock _gate = new();

    public FontFace(string name, SKTypeface typeface)
    {
        Name = name;
        Typeface = typeface;
        Shaper = new SKShaper(typeface);
        _probe = new SKFont(typeface, 12f);
    }

    public string Name { get; }

    public SKTypeface Typeface { get; }

    public SKShaper Shaper { get; }

    /// <summary>Whether the face draws <paramref name="codePoint"/> (answers are remembered).</summary>
    public bool HasGlyph(int codePoint)
    {
        lock (_gate)
        {
            if (!_hasGlyph.TryGetValue(codePoint, out var has))
            {
                has = _probe.ContainsGlyph(codePoint);
                _hasGlyph[codePoint] = has;
            }

            return has;
        }
    }

    /// <summary>A font of this face at a pixel size, set up for smooth on-screen text.</summary>
    public SKFont CreateFont(float sizePx) => new(Typeface, sizePx)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
    };

    public void Dispose()
    {
        _probe.Dispose();
        Shaper.Dispose();
        Typeface.Dispose();
    }
}
