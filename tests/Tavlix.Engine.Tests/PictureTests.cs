/*
 * Checks the picture codec and the pixel operations on Picture. Known pictures are decoded and
 * compared with a formula, random ones are encoded and read back, and damaged files must give null
 * instead of throwing.
 */
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public class PictureTests
{
    // 12 × 7 pictures written by another PNG encoder (adaptive row filters):
    // pixel (x, y) = (20x, 30y, 7xy mod 256), alpha 255 − 10x, then the same without alpha (RGB).
    private const string WithAlpha = "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAHCAYAAAA8sqwkAAAABHNCSVQICAgIfAhkiAAAAD9JREFUGJVjZGBg+C/CwPCNWMzCIMfAwMDATjRG0sBHFEbTIEoQY9Eggxfj0KCMBbsxMDAo49OgBcUWSGwtBgAzbBLIvMCMlQAAAABJRU5ErkJggg==";
    private const string Opaque = "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAHCAIAAACz0DtzAAAAA3NCSVQICAjb4U/gAAAAOklEQVQYlWNkYGAQIYRYGOQYGBjY8SO4Ij48CFmRKC6EpkgGK8JUpIyK3BgYlLEq0mJg0GJgsIAxtADoswc3dsu3YAAAAABJRU5ErkJggg==";

    [Theory]
    [InlineData(WithAlpha, false)]
    [InlineData(Opaque, true)]
    public void Pictures_from_another_encoder_decode_exactly(string base64, bool opaque)
    {
        var picture = BasicImageCodec.Instance.Decode(Convert.FromBase64String(base64));
        Assert.NotNull(picture);
        Assert.Equal((12, 7), (picture.Width, picture.Height));
        for (var y = 0; y < 7; y++)
        {
            for (var x = 0; x < 12; x++)
            {
                // For the last pixel (11, 6) this gives red 220, green 180, blue 462 − 256 = 206
                // and alpha 255 − 110 = 145. Only blue can pass 255, so only it needs the modulo.
                var expected = new Color((byte)(x * 20), (byte)(y * 30), (byte)(x * y * 7 % 256), opaque ? (byte)255 : (byte)(255 - x * 10));
                Assert.Equal(expected, picture.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void Encoded_pictures_read_back_the_same()
    {
        var picture = new Picture(33, 5);
        var rnd = new Random(3);
        // Random bytes fill the alpha channel too, so a codec that dropped or premultiplied colour
        // under low alpha would fail here.
        rnd.NextBytes(picture.Rgba);
        var back = BasicImageCodec.Instance.Decode(BasicImageCodec.Instance.EncodePng(picture));
        Assert.Equal(picture.Rgba, back!.Rgba);
        var sprite = Sprite.FromPicture("p", picture);
        Assert.Equal((33, 5), (sprite.Width, sprite.Height));
        Assert.NotNull(sprite.EncodedImage);
    }

    public static TheoryData<byte[]> BadFiles()
    {
        var good = Convert.FromBase64String(WithAlpha);
        var huge = (byte[])good.Clone();
        // Byte 16 follows the 8-byte signature and the chunk's length and type, so it is the
        // highest byte of the big-endian width: 12 becomes over two billion.
        huge[16] = 0x7F; // width far beyond the limit
        var shortData = good[..(good.Length - 30)];
        var noise = new byte[200];
        new Random(5).NextBytes(noise);
        var badBody = (byte[])good.Clone();
        // The signature and header chunk end at byte 33, and 8 more hold the next chunk's length
        // and type. The damage thus starts in that chunk's data, and XOR with a non-zero value
        // changes each byte it touches.
        for (var i = 41; i < 60; i++) badBody[i] ^= 0x5A;
        return new TheoryData<byte[]> { Array.Empty<byte>(), noise, huge, shortData, badBody, good[..8] };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Broken_files_give_no_picture_instead_of_an_exception(byte[] data) =>
        Assert.Null(BasicImageCodec.Instance.Decode(data));

    [Theory]
    [InlineData(1000, 800, 625, 500)]
    [InlineData(4, 2, 8, 4)]
    public void Nearest_resize_keeps_corner_pixels(int w, int h, int nw, int nh)
    {
        var p = new Picture(w, h);
        p.SetPixel(0, 0, Color.Red);
        p.SetPixel(w - 1, h - 1, Color.Blue);
        // Shrinking 1000 to 625 is the telling case: simply rounding down 624 × 1000 / 625 gives
        // column 998 and misses the blue pixel at 999.
        var r = p.ResizeNearest(nw, nh);
        Assert.Equal(Color.Red, r.GetPixel(0, 0));
        Assert.Equal(Color.Blue, r.GetPixel(nw - 1, nh - 1));
        Assert.NotSame(p.Rgba, p.Clone().Rgba);
    }
}
