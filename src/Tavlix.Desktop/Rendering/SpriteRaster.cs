using SkiaSharp;
using Tavlix.Desktop.Fonts;
using Tavlix.Engine;

namespace Tavlix.Desktop.Rendering;

/// <summary>Turns sprites into bitmaps: runs their paint code on Skia, or decodes their image bytes.</summary>
internal static class SpriteRaster
{
    /// <summary>Largest side of a texture we make.</summary>
    public const int MAX_SIDE = 4096;

    /// <summary>
    /// Transparent texels around every picture, so the edge of a turned or
    /// scaled quad falls on clear texels and the picture's own edge stays smooth.
    /// </summary>
    public const int PAD = 2;

    /// <summary>Paints <paramref name="sprite"/> at <paramref name="scale"/> bitmap pixels per sprite pixel, inside a <see cref="PAD"/> border.</summary>
    public static SKBitmap Paint(Sprite sprite, float scale, TextShaper shaper)
    {
        var width = Math.Clamp((int)MathF.Ceiling(sprite.Width * scale), 1, MAX_SIDE);
        var height = Math.Clamp((int)MathF.Ceiling(sprite.Height * scale), 1, MAX_SIDE);
        var bitmap = Gpu.NewBitmap(width + 2 * PAD, height + 2 * PAD);
        if (sprite.Paint is null)
        {
            return bitmap;
        }

        using var canvas = new SKCanvas(bitmap);
        canvas.ClipRect(new SKRect(PAD, PAD, PAD + width, PAD + height));
        canvas.Translate(PAD, PAD);
        canvas.Scale((float)width / sprite.Width, (float)height / sprite.Height);
        try
        {
            sprite.Paint(new SkiaPaintCanvas(canvas, sprite.Width, sprite.Height, shaper));
        }
#pragma warning disable CA1031 // a faulty picture must not stop the frame
        catch (Exception e)
#pragma warning restore CA1031
        {
            Debug.LogError($"Sprite '{sprite.Key}' failed to paint: {e.Message}");
        }

        canvas.Flush();
        return bitmap;
    }

    /// <summary>Decodes the PNG or JPEG bytes of <paramref name="sprite"/> inside a <see cref="PAD"/> border; a picture that cannot be read becomes transparent.</summary>
    public static SKBitmap Decode(Sprite sprite)
    {
        SKBitmap? decoded = null;
        try
        {
            decoded = sprite.EncodedImage is { Length: > 0 } bytes ? SKBitmap.Decode(bytes) : null;
        }
#pragma warning disable CA1031 // outside pictures may be anything
        catch (Exception e)
#pragma warning restore CA1031
        {
            Debug.LogWarning($"Picture '{sprite.Key}' could not be decoded: {e.Message}");
        }

        if (decoded is null)
        {
            Debug.LogWarning($"Picture '{sprite.Key}' is not a readable PNG or JPEG.");
            sprite.SetDecodedSize(1, 1);
            return Gpu.NewBitmap(1 + 2 * PAD, 1 + 2 * PAD);
        }

        using (decoded)
        {
            var width = Math.Min(decoded.Width, MAX_SIDE);
            var height = Math.Min(decoded.Height, MAX_SIDE);
            var bitmap = Gpu.NewBitmap(width + 2 * PAD, height + 2 * PAD);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.DrawBitmap(decoded, new SKRect(PAD, PAD, PAD + width, PAD + height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), null);
            }

            sprite.SetDecodedSize(decoded.Width, decoded.Height);
            return bitmap;
        }
    }
}
