/*
 * Encodes a small two-coloured picture in memory, writes it to a temporary file, and passes it
 * through PictureFile.Read and then SkiaImageCodec, as bytes the check accepts must also decode.
 * Size and colours are compared afterwards, and plain text must decode to null.
 */
using SkiaSharp;
using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

/// <summary>The desktop's image codec reads what the picture picker lets through.</summary>
public sealed class PictureCodecTests
{
    /// <summary>
    /// Fills the picture with red, then paints the right half, from x = 24 to 48, blue. A decoder
    /// that mirrors it or swaps the red and blue channels would therefore be caught.
    /// </summary>
    private static byte[] Encode(SKColorType type, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(48, 32, type, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(200, 40, 40));
            using var paint = new SKPaint { Color = new SKColor(40, 40, 200) };
            canvas.DrawRect(24, 0, 24, 32, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    [Theory]
    [InlineData(SKColorType.Rgba8888, SKEncodedImageFormat.Jpeg)]
    [InlineData(SKColorType.Rgba16161616, SKEncodedImageFormat.Png)]
    public void A_jpeg_and_a_sixteen_bit_png_pass_the_check_and_decode(SKColorType type, SKEncodedImageFormat format)
    {
        var path = Path.Combine(Path.GetTempPath(), "tavlix-codec-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, Encode(type, format));
        try
        {
            Assert.Equal(PictureProblem.None, PictureFile.Read(path, out var bytes));
            var picture = SkiaImageCodec.Instance.Decode(bytes);

            Assert.NotNull(picture);
            Assert.Equal((48, 32), (picture.Width, picture.Height));
            // Both samples lie well away from the colour edge at x = 24, and the limits are loose,
            // because JPEG does not keep exact colours.
            var left = picture.GetPixel(4, 16);
            var right = picture.GetPixel(44, 16);
            Assert.True(left.R > 150 && left.B < 100, left.ToString());
            Assert.True(right.B > 150 && right.R < 100, right.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Text_is_not_a_picture()
    {
        Assert.Null(SkiaImageCodec.Instance.Decode("not a picture"u8.ToArray()));
    }
}
