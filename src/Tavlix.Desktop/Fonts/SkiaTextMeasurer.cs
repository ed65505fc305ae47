using Tavlix.Engine;

namespace Tavlix.Desktop.Fonts;

/// <summary>The engine's text measurer, backed by the same shaping the renderer draws with.</summary>
internal sealed class SkiaTextMeasurer : ITextMeasurer
{
    private readonly TextShaper _shaper;

    public SkiaTextMeasurer(TextShaper shaper)
    {
        _shaper = shaper;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => _shaper.MeasureWidth(text, fontSize, bold);

    public float LineHeight(float fontSize) => _shaper.Metrics(fontSize, bold: false).Height;
}
