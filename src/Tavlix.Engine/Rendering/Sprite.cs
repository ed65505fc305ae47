using System.Numerics;

namespace Tavlix.Engine;

/// <summary>
/// A picture. Either painted from code (<see cref="Paint"/> runs once, when the
/// renderer first needs it, and the result is cached by <see cref="Key"/>) or
/// decoded from PNG/JPEG bytes (<see cref="EncodedImage"/>).
/// </summary>
public sealed class Sprite
{
    /// <summary>Cache key: two sprites with the same key are the same picture.</summary>
    public string Key { get; }

    /// <summary>Width in pixels (0 for an encoded image until it is decoded).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public Action<IPaintCanvas>? Paint { get; }

    public byte[]? EncodedImage { get; }

    /// <summary>
    /// Nine-slice borders in pixels (left, top, right, bottom): the corners keep
    /// their size when a sliced image stretches.
    /// </summary>
    public Vector4 Border { get; init; }

    /// <summary>
    /// The most texels a texture of this picture has per pixel of its own size, however
    /// large it is drawn (0: as many as the window shows). A smooth picture, such as a wide
    /// gradient, looks the same drawn from a smaller texture, and takes a quarter of the
    /// memory at half the texels.
    /// </summary>
    public float MaxTexelsPerPixel
    {
        get;
        init => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Expected 0 or more texels a pixel.");
    }

    public Sprite(string key, int width, int height, Action<IPaintCanvas> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(paint);
        Key = key;
        Width = width;
        Height = height;
        Paint = paint;
    }

    /// <summary>A picture from encoded bytes (PNG or JPEG), for pictures downloaded or picked.</summary>
    public Sprite(string key, byte[] encodedImage, int width = 0, int height = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(encodedImage);
        Key = key;
        EncodedImage = encodedImage;
        Width = width;
        Height = height;
    }

    /// <summary>A sprite showing a picture in memory (encoded once as PNG for the renderer).</summary>
    public static Sprite FromPicture(string key, Picture picture, IImageCodec? codec = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return new Sprite(key, (codec ?? BasicImageCodec.Instance).EncodePng(picture), picture.Width, picture.Height);
    }

    /// <summary>Called by the renderer once it has decoded an encoded image.</summary>
    public void SetDecodedSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public Vector2 Size => new(Width, Height);

    public override string ToString() => Key;
}
