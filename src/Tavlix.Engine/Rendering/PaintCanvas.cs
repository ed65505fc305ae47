using System.Numerics;

namespace Tavlix.Engine;

/// <summary>A colour stop of a gradient; <see cref="Offset"/> runs from 0 to 1.</summary>
public readonly record struct GradientStop(float Offset, Color Color);

public enum BrushKind
{
    Solid,
    LinearGradient,
    RadialGradient,
}

/// <summary>How a shape is filled or stroked: one colour or a gradient.</summary>
public readonly record struct Brush
{
    public BrushKind Kind { get; init; }
    public Color Color { get; init; }

    /// <summary>Linear: start and end points. Radial: centre in <see cref="Start"/>.</summary>
    public Vector2 Start { get; init; }
    public Vector2 End { get; init; }
    public float Radius { get; init; }
    public IReadOnlyList<GradientStop>? Stops { get; init; }

    public static Brush Solid(Color color) => new() { Kind = BrushKind.Solid, Color = color };

    public static Brush Linear(Vector2 start, Vector2 end, params GradientStop[] stops) =>
        new() { Kind = BrushKind.LinearGradient, Start = start, End = end, Stops = stops };

    public static Brush Linear(Vector2 start, Vector2 end, Color from, Color to) =>
        Linear(start, end, new GradientStop(0, from), new GradientStop(1, to));

    public static Brush Radial(Vector2 center, float radius, params GradientStop[] stops) =>
        new() { Kind = BrushKind.RadialGradient, Start = center, Radius = radius, Stops = stops };

    public static Brush Radial(Vector2 center, float radius, Color inner, Color outer) =>
        Radial(center, radius, new GradientStop(0, inner), new GradientStop(1, outer));

    public static implicit operator Brush(Color color) => Solid(color);
}

public enum PathCommandKind
{
    MoveTo,
    LineTo,
    QuadTo,
    CubicTo,
    ArcTo,
    Close,
}

/// <summary>One step of a <see cref="PaintPath"/>. Unused points are zero.</summary>
public readonly record struct PathCommand(PathCommandKind Kind, Vector2 P1, Vector2 P2 = default, Vector2 P3 = default, float Radius = 0);

/// <summary>A shape made of lines and curves, in canvas pixels.</summary>
public sealed class PaintPath
{
    private readonly List<PathCommand> _commands = [];

    public IReadOnlyList<PathCommand> Commands => _commands;

    public PaintPath MoveTo(float x, float y) { _commands.Add(new(PathCommandKind.MoveTo, new(x, y))); return this; }
    public PaintPath LineTo(float x, float y) { _commands.Add(new(PathCommandKind.LineTo, new(x, y))); return this; }

    public PaintPath QuadTo(float cx, float cy, float x, float y)
    {
        _commands.Add(new(PathCommandKind.QuadTo, new(cx, cy), new(x, y)));
        return this;
    }

    public PaintPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        _commands.Add(new(PathCommandKind.CubicTo, new(c1x, c1y), new(c2x, c2y), new(x, y)));
        return this;
    }

    /// <summary>A circular arc through the corner (x1, y1) towards (x2, y2) with the given radius.</summary>
    public PaintPath ArcTo(float x1, float y1, float x2, float y2, float radius)
    {
        _commands.Add(new(PathCommandKind.ArcTo, new(x1, y1), new(x2, y2), default, radius));
        return this;
    }

    public PaintPath Close() { _commands.Add(new(PathCommandKind.Close, default)); return this; }

    public static PaintPath Polygon(ReadOnlySpan<Vector2> points)
    {
        var path = new PaintPath();
        for (var i = 0; i < points.Length; i++)
        {
            if (i == 0) path.MoveTo(points[i].X, points[i].Y);
            else path.LineTo(points[i].X, points[i].Y);
        }
        return points.Length > 0 ? path.Close() : path;
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// The drawing surface a sprite is painted on, in pixels with y down. Transforms,
/// clips and the shadow are state saved and restored by <see cref="Save"/> and
/// <see cref="Restore"/>.
/// </summary>
public interface IPaintCanvas
{
    int Width { get; }
    int Height { get; }

    void Clear(Color color);

    void FillRect(float x, float y, float width, float height, Brush brush);
    void StrokeRect(float x, float y, float width, float height, Brush brush, float strokeWidth);
    void FillRoundRect(float x, float y, float width, float height, float radius, Brush brush);
    void StrokeRoundRect(float x, float y, float width, float height, float radius, Brush brush, float strokeWidth);
    void FillCircle(float cx, float cy, float radius, Brush brush);
    void StrokeCircle(float cx, float cy, float radius, Brush brush, float strokeWidth);
    void FillEllipse(float cx, float cy, float rx, float ry, Brush brush);
    void StrokeEllipse(float cx, float cy, float rx, float ry, Brush brush, float strokeWidth);
    void FillPath(PaintPath path, Brush brush);
    void StrokePath(PaintPath path, Brush brush, float strokeWidth);
    void FillPolygon(ReadOnlySpan<Vector2> points, Brush brush);
    void StrokePolygon(ReadOnlySpan<Vector2> points, Brush brush, float strokeWidth);
    void DrawLine(float x1, float y1, float x2, float y2, Brush brush, float strokeWidth);

    /// <summary>Text painted into the picture (digits on a die, a letter on a badge).</summary>
    void DrawText(string text, float x, float y, float fontSize, Color color, bool bold = false, TextAnchor anchor = TextAnchor.MiddleCenter);

    /// <summary>Shapes drawn after this cast a blurred shadow until <see cref="ClearShadow"/>.</summary>
    void SetShadow(Color color, float blur, float offsetX, float offsetY);
    void ClearShadow();

    void Save();
    void Restore();
    void Translate(float dx, float dy);
    void Rotate(float degrees);
    void Scale(float sx, float sy);
    void ClipRect(float x, float y, float width, float height);
    void ClipRoundRect(float x, float y, float width, float height, float radius);
    void ClipPath(PaintPath path);
}
