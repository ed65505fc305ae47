using SkiaSharp;
using Tavlix.Engine;

namespace Tavlix.Desktop.Fonts;

/// <summary>Draws laid-out lines into a bitmap with anti-aliased, shaped glyphs.</summary>
internal static class TextRaster
{
    /// <summary>Padding in pixels around the lines, for glyphs and marks that reach past the line box.</summary>
    public static (int X, int Y) Padding(float sizePx) => ((int)MathF.Ceiling(sizePx * 0.3f) + 2, (int)MathF.Ceiling(sizePx * 0.35f) + 2);

    /// <summary>
    /// Renders <paramref name="lines"/> (laid out in reference units) at <paramref name="scale"/>
    /// pixels per unit. Each line sits in a box <paramref name="boxWidth"/> wide, placed by
    /// <paramref name="alignX"/> (0 left, 0.5 centre, 1 right); each line has a box
    /// <paramref name="lineBox"/> units tall with its glyphs centred in it. Pieces without a colour of their own are drawn in
    /// <paramref name="baseColour"/>; coloured pieces are multiplied by <paramref name="tagTint"/>.
    /// </summary>
    public static SKBitmap Render(
        TextShaper shaper, IReadOnlyList<LaidLine> lines, float fontSize, float scale, float boxWidth,
        float alignX, float lineBox, SKColor baseColour, Color tagTint, Func<int, int, SKBitmap> newBitmap)
    {
        var sizePx = fontSize * scale;
        var (padX, padY) = Padding(sizePx);
        var metrics = shaper.Metrics(sizePx, bold: false);
        var width = (int)MathF.Ceiling(boxWidth * scale) + 2 * padX;
        var height = (int)MathF.Ceiling(lines.Count * lineBox * scale) + 2 * padY;
        var bitmap = newBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };

        var baseline = padY + (lineBox * scale - metrics.Height) / 2f + metrics.Ascent;
        foreach (var line in lines)
        {
            var shaped = new List<(ShapedLine Shape, LinePiece Piece)>(line.Pieces.Count);
            var lineWidth = 0f;
            foreach (var piece in line.Pieces)
            {
                var s = shaper.Shape(piece.Text, sizePx, piece.Bold);
                shaped.Add((s, piece));
                lineWidth += s.Width;
            }

            var x = padX + (boxWidth * scale - lineWidth) * alignX;
            foreach (var (shape, piece) in shaped)
            {
                paint.Color = piece.HasColor
                    ? ToSk(piece.Color * tagTint)
                    : baseColour;
                foreach (var run in shape.Runs)
                {
                    if (run.Glyphs.Length > 0)
                    {
                        using var font = run.Face.CreateFont(sizePx);
                        using var builder = new SKTextBlobBuilder();
                        builder.AddPositionedRun(run.Glyphs, font, run.Positions);
                        using var blob = builder.Build();
                        if (blob is not null)
                        {
                            canvas.DrawText(blob, x + run.X, baseline, paint);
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
