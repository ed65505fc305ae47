using System.Numerics;

namespace Tavlix.Engine;

public enum DrawKind
{
    /// <summary>A solid rectangle in <see cref="DrawItem.Color"/>.</summary>
    Rect,

    /// <summary>A rounded rectangle (<see cref="DrawItem.CornerRadius"/>), optionally outlined.</summary>
    RoundedRect,

    /// <summary>A sprite tinted by <see cref="DrawItem.Color"/>.</summary>
    Sprite,

    /// <summary>Text runs laid out in the item's rectangle.</summary>
    Text,
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
public enum FillOrigin
{
    Origin0,
    Origin1,
    Origin2,
    Origin3,
}

/// <summary>An axis-aligned rectangle in reference units.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>
/// One thing to draw. The item's rectangle, in its own space, runs from
/// -Pivot × Size to (1 - Pivot) × Size; <see cref="World"/> maps that space to
/// reference units (y down). Colours already include the tints of the ancestors.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Node Node;
    public Matrix3x2 World;
    public Vector2 Size;
    public Vector2 Pivot;

    /// <summary>The node's world position, scale and rotation (degrees), the same transform as <see cref="World"/>.</summary>
    public Vector2 WorldPosition;
    public Vector2 WorldScale;
    public float WorldRotation;

    /// <summary>Final colour: the graphic's colour times the inherited tint.</summary>
    public Color Color;

    /// <summary>The inherited tint alone; tagged text runs are multiplied by it.</summary>
    public Color Tint;

    public bool HasClip;

    /// <summary>Scissor rectangle in reference units when <see cref="HasClip"/>.</summary>
    public RectF Clip;

    // sprites
    public Sprite? Sprite;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public FillOrigin FillOrigin;
    public bool FillClockwise;
    public float FillAmount;
    public bool PreserveAspect;

    // rounded rectangles
    public float CornerRadius;
    public Color OutlineColor;
    public float OutlineWidth;

    // text
    public IReadOnlyList<TextRun>? Runs;
    public float FontSize;
    public bool Bold;
    public TextAnchor Alignment;
    public bool Wrap;
    public float LineSpacing;
}

/// <summary>The items of one frame in drawing order. Reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public ref DrawItem this[int index] => ref _items[index];

    /// <summary>The viewport the list was built for (reference size and letterbox).</summary>
    public Viewport? Viewport { get; internal set; }

    public void Clear()
    {
        // drop references so destroyed nodes and sprites can be collected
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }
}

/// <summary>Draws a frame's list. The desktop host implements it with the window.</summary>
public interface IRenderer
{
    void Render(DrawList list);
}

/// <summary>Draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();

    public void Render(DrawList list)
    {
    }
}

/// <summary>Reads back what the window shows.</summary>
public interface IScreenCapture
{
    /// <summary>The last drawn frame as PNG bytes, or null when it cannot be read.</summary>
    byte[]? CapturePng();
}
