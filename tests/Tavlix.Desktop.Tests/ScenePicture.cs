using SkiaSharp;

namespace Tavlix.Desktop.Tests;

/// <summary>
/// Compares a window picture with a small reference picture. Both are reduced to a quarter of the
/// window's size by averaging 4x4 blocks, which evens out anti-aliasing and filtering differences
/// between GPU drivers and software rendering; a pixel differs when one colour channel is off by more
/// than <see cref="CHANNEL_TOLERANCE"/>, and the pictures match while at most
/// <see cref="ALLOWED_FRACTION"/> of the pixels differ. A missing button or panel is well above that.
/// </summary>
internal static class ScenePicture
{
    public const int SCALE = 4;
    public const int CHANNEL_TOLERANCE = 40;
    public const double ALLOWED_FRACTION = 0.01;

    /// <summary>The picture averaged over <see cref="SCALE"/> x <see cref="SCALE"/> blocks, opaque.</summary>
    public static SKBitmap Reduce(SKBitmap full)
    {
        ArgumentNullException.ThrowIfNull(full);
        int w = full.Width / SCALE, h = full.Height / SCALE;
        var small = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = 0; dy < SCALE; dy++)
                {
                    for (var dx = 0; dx < SCALE; dx++)
                    {
                        var c = full.GetPixel(x * SCALE + dx, y * SCALE + dy);
                        r += c.Red;
                        g += c.Green;
                        b += c.Blue;
                    }
                }

                const int n = SCALE * SCALE;
                small.SetPixel(x, y, new SKColor((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n)));
            }
        }

        return small;
    }

    /// <summary>The share of pixels that differ beyond the tolerance (1 when the sizes differ).</summary>
    public static double DifferingFraction(SKBitmap a, SKBitmap b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return 1;
        }

        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                var distance = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (distance > CHANNEL_TOLERANCE)
                {
                    differing++;
                }
            }
        }

        return differing / (double)(a.Width * a.Height);
    }

    /// <summary>How many colours a grid of every 7th pixel finds.</summary>
    public static int CountColours(SKBitmap picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        var colours = new HashSet<uint>();
        for (var y = 0; y < picture.Height; y += 7)
        {
            for (var x = 0; x < picture.Width; x += 7)
            {
                colours.Add((uint)picture.GetPixel(x, y));
            }
        }

        return colours.Count;
    }

    public static void SavePng(SKBitmap picture, string path)
    {
        using var image = SKImage.FromBitmap(picture);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }
}
