using SkiaSharp;
using Tavlix.Engine;

namespace Tavlix.Desktop.Fonts;

/// <summary>Draws laid-out lines into a bitmap with anti-aliased, shaped glyphs.</summary>
internal static class TextRaster
{
    /// <summary>Padding in pixels around the lines, for glyphs and marks that reach past the line box.</summary>
    public static (int X, int Y) Padding(float sizePx) => ((int)MathF.Ceiling(sizePx * 0.3f) + 2, (int)MathF.Ceiling(sizePx * 0.35f) + 2);

    /// <summary>
    /// Renders <paramref name="lines"/> of <paramref name="visible"/> (the runs' characters
    /// one after another, laid out in reference units by the engine's layout) at
    /// <paramref name="scale"/> pixels per unit. Each line sits in a box
    /// <paramref name="boxWidth"/> wide, placed by <paramref name="alignX"/> (0 left,
    /// 0.5 centre, 1 right); each line has a box <paramref name="lineBox"/> units tall
    /// with its glyphs centred in it. Runs without a colour of their own are drawn in
    /// <paramref name="baseColour"/>; coloured runs are multiplied by <paramref name="tagTint"/>.
    /// </summary>
    public static SKBitmap Render(
        TextShaper shaper, string visible, IReadOnlyList<TextRun> runs, IReadOnlyList<TextLine> lines, float fontSize, bool bold,
        float scale, float boxWidth, float alignX, float lineBox, SKColor baseColour, Color tagTint, Func<int, int, SKBitmap> newBitmap)
    {
        var sizePx = fontSize * scale;
        var (padX, padY) = Padding(sizePx);
        var metrics = shaper.Metrics(sizePx, bold: false);
        var width = (int)MathF.Ceiling(boxWidth * scale) + 2 * padX;
        var height = (int)MathF.Ceiling(lines.Count * lineBox * scale) + 2 * padY;
        var bitmap = newBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        var shaped = new List<(ShapedLine Shape, TextRun Run)>();
        var baseline = padY + (lineBox * scale - metrics.Height) / 2f + metrics.Ascent;
        foreach (var line in lines)
        {
            // The line's pieces: where it crosses runs, one piece a run.
            shaped.Clear();
            var lineWidth = 0f;
            var runStart = 0;
            foreach (var run in runs)
            {
                var runEnd = runStart + run.Text.Length;
                var s = Math.Max(line.Start, runStart);
                var e = Math.Min(line.End, runEnd);
                if (e > s)
                {
                    var shape = shaper.Shape(visible.AsSpan(s, e - s), sizePx, bold || run.Bold);
                    shaped.Add((shape, run));
                    lineWidth += shape.Width;
                }

                runStart = runEnd;
            }

            var x = padX + (boxWidth * scale - lineWidth) * alignX;
            foreach (var (shape, run) in shaped)
            {
                paint.Color = run.HasColor
                    ? ToSk(run.Color * tagTint)
                    : baseColour;
                foreach (var glyphs in shape.Runs)
                {
                    if (glyphs.Glyphs.Length > 0)
                    {
                        using var font = glyphs.Face.CreateFont(sizePx);
                        using var builder = new SKTextBlobBuilder();
                        builder.AddPositionedRun(glyphs.Glyphs, font, glyphs.Positions);
                        using var blob = builder.Build();
                        if (blob is not null)
                        {
                            canvas.DrawText(blob, x + glyphs.X, baseline, paint);
                        }
                    }
                }

                x += shape.Width;
            }

            baseline += lineBox * scale;
        }

        canvas.Flush();
        return bitmap;
    }

    public static SKColor ToSk(Color c) => new(c.R, c.G, c.B, c.A);
}
