/*
 * Turns the engine's drawing calls into Skia calls. Fill, stroke, line and text methods pass a
 * lambda to Draw, which builds a paint from the brush, stroke width and current shadow and runs
 * the lambda while that paint is alive. Paths and polygons are first rebuilt as Skia paths, and
 * text is shaped into glyph runs. Transforms and clips go straight to the canvas, but the shadow
 * is kept here, so Save and Restore hold a stack of shadows in step with the canvas's own stack.
 */
using System.Numerics;
using SkiaSharp;
using Tavlix.Desktop.Fonts;
using Tavlix.Engine;
using EngineColor = Tavlix.Engine.Color;

namespace Tavlix.Desktop.Rendering;

/// <summary>
/// The paint surface of a sprite, on a Skia canvas. Paint code works in the
/// sprite's own pixels; the canvas may be scaled underneath so the picture is
/// painted at the size it appears in the window.
/// </summary>
internal sealed class SkiaPaintCanvas : IPaintCanvas
{
    /// <summary>
    /// Not disposed here; whoever made it keeps ownership.
    /// </summary>
    private readonly SKCanvas _canvas;
    private readonly TextShaper _shaper;
    /// <summary>
    /// One entry per Save, null where no shadow was set; its count tells Restore whether there is
    /// anything to undo.
    /// </summary>
    private readonly Stack<Shadow?> _saved = new();
    private Shadow? _shadow;

    private sealed record Shadow(EngineColor Color, float Blur, float OffsetX, float OffsetY);

    /// <summary>
    /// The size is only stored for paint code to read; it neither clips nor scales the canvas.
    /// </summary>
    public SkiaPaintCanvas(SKCanvas canvas, int width, int height, TextShaper shaper)
    {
        _canvas = canvas;
        _shaper = shaper;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public void Clear(EngineColor color) => _canvas.Clear(ToSk(color));

    public void FillRect(float x, float y, float width, float height, Brush brush) =>
        Draw(brush, null, p => _canvas.DrawRect(x, y, width, height, p));

    /// <summary>
    /// The stroke is centred on the outline, so a width of 4 reaches 2 outside the rectangle.
    /// </summary>
    public void StrokeRect(float x, float y, float width, float height, Brush brush, float strokeWidth) =>
        Draw(brush, strokeWidth, p => _canvas.DrawRect(x, y, width, height, p));

    public void FillRoundRect(float x, float y, float width, float height, float radius, Brush brush) =>
        Draw(brush, null, p => _canvas.DrawRoundRect(x, y, width, height, Radius(radius, width, height), Radius(radius, width, height), p));

    public void StrokeRoundRect(float x, float y, float width, float height, float radius, Brush brush, float strokeWidth) =>
        Draw(brush, strokeWidth, p => _canvas.DrawRoundRect(x, y, width, height, Radius(radius, width, height), Radius(radius, width, height), p));

    public void FillCircle(float cx, float cy, float radius, Brush brush) =>
        Draw(brush, null, p => _canvas.DrawCircle(cx, cy, radius, p));

    public void StrokeCircle(float cx, float cy, float radius, Brush brush, float strokeWidth) =>
        Draw(brush, strokeWidth, p => _canvas.DrawCircle(cx, cy, radius, p));

    public void FillEllipse(float cx, float cy, float rx, float ry, Brush brush) =>
        Draw(brush, null, p => _canvas.DrawOval(cx, cy, rx, ry, p));

    public void StrokeEllipse(float cx, float cy, float rx, float ry, Brush brush, float strokeWidth) =>
        Draw(brush, strokeWidth, p => _canvas.DrawOval(cx, cy, rx, ry, p));

    public void FillPath(PaintPath path, Brush brush)
    {
        // Draw runs the lambda before it returns, so the path can be disposed at the end of this
        // method.
        using var sk = ToSk(path);
        Draw(brush, null, p => _canvas.DrawPath(sk, p));
    }

    public void StrokePath(PaintPath path, Brush brush, float strokeWidth)
    {
        using var sk = ToSk(path);
        Draw(brush, strokeWidth, p => _canvas.DrawPath(sk, p));
    }

    /// <summary>
    /// Goes through a PaintPath because a span cannot be captured by the lambda given to Draw.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Brush brush) => FillPath(PaintPath.Polygon(points), brush);

    public void StrokePolygon(ReadOnlySpan<Vector2> points, Brush brush, float strokeWidth) => StrokePath(PaintPath.Polygon(points), brush, strokeWidth);

    public void DrawLine(float x1, float y1, float x2, float y2, Brush brush, float strokeWidth) =>
        Draw(brush, strokeWidth, p =>
        {
            p.StrokeCap = SKStrokeCap.Round;
            _canvas.DrawLine(x1, y1, x2, y2, p);
        });

    public void DrawText(string text, float x, float y, float fontSize, EngineColor color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = _shaper.Shape(text, fontSize, bold);
        if (line.Runs.Count == 0)
        {
            return;
        }

        var m = _shaper.Metrics(fontSize, bold);
        var (ax, ay) = Anchor(anchor);
        // Text 60 wide, centred on x = 100, starts at 100 - 60 * 0.5 = 70.
        var left = x - line.Width * ax;
        // The line box (ascent + descent) is placed by the anchor; glyphs sit on its baseline.
        var baseline = y - m.Height * ay + m.Ascent;
        Draw(Brush.Solid(color), null, p =>
        {
            foreach (var run in line.Runs)
            {
                // Runs may differ in face, so each gets its own font and blob; glyph positions
                // count from the run's start, which run.X places within the line.
                using var font = run.Face.CreateFont(fontSize);
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(run.Glyphs, font, run.Positions);
                using var blob = builder.Build();
                // Build returns null when the run holds no glyphs.
                if (blob is not null)
                {
                    _canvas.DrawText(blob, left + run.X, baseline, p);
                }
            }
        });
    }

    /// <summary>
    /// Applies to later draws until replaced, cleared or undone by Restore. A negative blur becomes
    /// 0, a hard-edged shadow.
    /// </summary>
    public void SetShadow(EngineColor color, float blur, float offsetX, float offsetY) =>
        _shadow = new Shadow(color, Math.Max(0f, blur), offsetX, offsetY);

    public void ClearShadow() => _shadow = null;

    public void Save()
    {
        _canvas.Save();
        _saved.Push(_shadow);
    }

    public void Restore()
    {
        // A Restore without a matching Save does nothing, so canvas state saved outside this class
        // is not popped.
        if (_saved.Count == 0)
        {
            return;
        }

        _canvas.Restore();
        _shadow = _saved.Pop();
    }

    public void Translate(float dx, float dy) => _canvas.Translate(dx, dy);

    /// <summary>
    /// Turns about the current origin; to turn about another point, translate there first.
    /// </summary>
    public void Rotate(float degrees) => _canvas.RotateDegrees(degrees);

    public void Scale(float sx, float sy) => _canvas.Scale(sx, sy);

    /// <summary>
    /// Clips intersect, so a further clip can only shrink the area; only Restore widens it again.
    /// </summary>
    public void ClipRect(float x, float y, float width, float height) =>
        _canvas.ClipRect(new SKRect(x, y, x + width, y + height), SKClipOperation.Intersect, true);

    public void ClipRoundRect(float x, float y, float width, float height, float radius)
    {
        using var rr = new SKRoundRect(new SKRect(x, y, x + width, y + height), Radius(radius, width, height));
        _canvas.ClipRoundRect(rr, SKClipOperation.Intersect, true);
    }

    public void ClipPath(PaintPath path)
    {
        using var sk = ToSk(path);
        _canvas.ClipPath(sk, SKClipOperation.Intersect, true);
    }

    /// <summary>
    /// A null stroke width means fill. Zero is still a stroke, which Skia draws as a hairline one
    /// pixel wide.
    /// </summary>
    private void Draw(Brush brush, float? strokeWidth, Action<SKPaint> draw)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = strokeWidth is null ? SKPaintStyle.Fill : SKPaintStyle.Stroke,
            StrokeWidth = strokeWidth ?? 0f,
        };
        using var shader = CreateShader(brush);
        if (shader is null)
        {
            paint.Color = ToSk(brush.Color);
        }
        else
        {
            paint.Shader = shader;
        }

        // Skia takes a standard deviation, here half the blur: a blur of 8 gives 4.
        using var filter = _shadow is { } s
            ? SKImageFilter.CreateDropShadow(s.OffsetX, s.OffsetY, s.Blur / 2f, s.Blur / 2f, ToSk(s.Color))
            : null;
        paint.ImageFilter = filter;
        draw(paint);
    }

    /// <summary>
    /// Returns null when the brush's plain colour should be used: for a solid brush, or a gradient
    /// with no stops.
    /// </summary>
    private static SKShader? CreateShader(Brush brush)
    {
        if (brush.Kind == BrushKind.Solid || brush.Stops is not { Count: > 0 } stops)
        {
            return null;
        }

        var colours = new SKColor[stops.Count];
        var offsets = new float[stops.Count];
        for (var i = 0; i < stops.Count; i++)
        {
            colours[i] = ToSk(stops[i].Color);
            offsets[i] = Math.Clamp(stops[i].Offset, 0f, 1f);
        }

        // A single stop has nothing to blend with, so its colour fills the whole shape.
        if (colours.Length == 1)
        {
            return SKShader.CreateColor(colours[0]);
        }

        // Any kind but linear is drawn as radial, centred on Start, with the radius kept above
        // zero. Clamp extends the end colours beyond the gradient.
        return brush.Kind == BrushKind.LinearGradient
            ? SKShader.CreateLinearGradient(new SKPoint(brush.Start.X, brush.Start.Y), new SKPoint(brush.End.X, brush.End.Y), colours, offsets, SKShaderTileMode.Clamp)
            : SKShader.CreateRadialGradient(new SKPoint(brush.Start.X, brush.Start.Y), Math.Max(brush.Radius, 0.001f), colours, offsets, SKShaderTileMode.Clamp);
    }

    /// <summary>
    /// Replays the commands in order into a builder and detaches the result; the caller must
    /// dispose the returned path.
    /// </summary>
    private static SKPath ToSk(PaintPath path)
    {
        using var sk = new SKPathBuilder();
        foreach (var c in path.Commands)
        {
            switch (c.Kind)
            {
                case PathCommandKind.MoveTo:
                    sk.MoveTo(c.P1.X, c.P1.Y);
                    break;
                case PathCommandKind.LineTo:
                    sk.LineTo(c.P1.X, c.P1.Y);
                    break;
                case PathCommandKind.QuadTo:
                    sk.QuadTo(c.P1.X, c.P1.Y, c.P2.X, c.P2.Y);
                    break;
                case PathCommandKind.CubicTo:
                    sk.CubicTo(c.P1.X, c.P1.Y, c.P2.X, c.P2.Y, c.P3.X, c.P3.Y);
                    break;
                case PathCommandKind.ArcTo:
                    sk.ArcTo(c.P1.X, c.P1.Y, c.P2.X, c.P2.Y, c.Radius);
                    break;
                case PathCommandKind.Close:
                    sk.Close();
                    break;
            }
        }

        return sk.Detach();
    }

    /// <summary>
    /// Limits a corner to half the shorter side: 30 on a 100 by 40 box becomes 20, and a negative
    /// radius becomes 0. Absolute sizes keep the upper limit from going below zero, where
    /// Math.Clamp would throw.
    /// </summary>
    private static float Radius(float radius, float width, float height) =>
        Math.Clamp(radius, 0f, Math.Min(Math.Abs(width), Math.Abs(height)) / 2f);

    /// <summary>Where an anchor sits within a box: 0 at the left/top, 1 at the right/bottom.</summary>
    public static (float X, float Y) Anchor(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private static SKColor ToSk(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
