using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// Maps the fixed reference resolution (portrait 1080 × 1920) into the window:
/// uniformly scaled to fit, centred, with bars on the two spare sides.
/// </summary>
public sealed class Viewport
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public Vector2 ReferenceSize { get; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Window size in pixels.</summary>
    public Vector2 WindowSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Window pixel position of the reference origin (the letterbox bar sizes).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Window height over width, as the interface-scale rule measures the screen.</summary>
    public float AspectRatio => WindowSize.X > 0 ? WindowSize.Y / WindowSize.X : ReferenceHeight / ReferenceWidth;

    public event Action<Viewport>? Changed;

    public void SetWindowSize(float width, float height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (WindowSize.X == width && WindowSize.Y == height) return;
        WindowSize = new Vector2(width, height);
        Scale = Math.Min(width / ReferenceWidth, height / ReferenceHeight);
        Offset = new Vector2((width - ReferenceWidth * Scale) / 2f, (height - ReferenceHeight * Scale) / 2f);
        Changed?.Invoke(this);
    }

    public Vector2 WindowToReference(Vector2 windowPixels) => (windowPixels - Offset) / Scale;

    public Vector2 ReferenceToWindow(Vector2 reference) => reference * Scale + Offset;

    /// <summary>True when a window point lies on the game area rather than on a bar.</summary>
    public bool IsInside(Vector2 windowPixels)
    {
        var r = WindowToReference(windowPixels);
        return r.X >= 0 && r.Y >= 0 && r.X <= ReferenceWidth && r.Y <= ReferenceHeight;
    }
}
