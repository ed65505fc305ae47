using Raylib_cs;
using SkiaSharp;

namespace Tavlix.Desktop;

/// <summary>The window's icon, painted at start-up: a tiny board of four coloured homes.</summary>
internal static unsafe class WindowIcon
{
    private const int SIDE = 64;

    private static Task<SKBitmap>? _painting;

    /// <summary>Starts painting the icon on the thread pool, so that the window only sets it.</summary>
    public static void PaintAhead() => _painting ??= Task.Run(Paint);

    /// <summary>Sets the icon of the open window.</summary>
    public static void Apply()
    {
        var painting = _painting;
        _painting = null;
        using var bitmap = painting is null ? Paint() : painting.GetAwaiter().GetResult();
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = SIDE,
            Height = SIDE,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // The window library copies the pixels.
        Raylib.SetWindowIcon(image);
    }

    private static SKBitmap Paint()
    {
        var bitmap = new SKBitmap(new SKImageInfo(SIDE, SIDE, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            using var clip = new SKRoundRect(new SKRect(2, 2, SIDE - 2, SIDE - 2), 12);
            canvas.ClipRoundRect(clip, SKClipOperation.Intersect, true);
            var half = SIDE / 2f;
            Fill(canvas, paint, 0, 0, half, "#1FB45A");
            Fill(canvas, paint, half, 0, half, "#F0353B");
            Fill(canvas, paint, 0, half, half, "#FFC400");
            Fill(canvas, paint, half, half, half, "#2F6BFF");
            paint.Color = SKColors.White;
            canvas.DrawCircle(half, half, 11, paint);
            paint.Color = SKColor.Parse("#1B2440");
            canvas.DrawCircle(half, half, 5, paint);
        }

        return bitmap;
    }

    private static void Fill(SKCanvas canvas, SKPaint paint, float x, float y, float side, string colour)
    {
        paint.Color = SKColor.Parse(colour);
        canvas.DrawRect(x, y, side, side, paint);
    }
}
