/*
 * Checks how sprites and text become bitmaps, mostly by painting small pictures and reading single
 * pixels back. The first test instead builds a draw list, lets Prepainted paint it, and compares
 * the bytes with what the renderer's own key, level and raster methods give for the same items.
 * The other tests call SpriteRaster directly and look at scale, shadows, failing paint code and
 * encoded images. Each test has its own fonts and shaper.
 */
using System.Numerics;
using SkiaSharp;
using Tavlix.Desktop.Fonts;
using Tavlix.Desktop.Rendering;
using Tavlix.Engine;

namespace Tavlix.Desktop.Tests;

public sealed class SpritePaintingTests : IDisposable
{
    private readonly FontSet _fonts = FontSet.Load(FontSet.DefaultFolder);
    private readonly TextShaper _shaper;

    public SpritePaintingTests()
    {
        _shaper = new TextShaper(_fonts);
    }

    public void Dispose()
    {
        // The shaper was built on the fonts, so it goes first.
        _shaper.Dispose();
        _fonts.Dispose();
    }

    [Fact]
    public void Pictures_painted_ahead_are_those_the_renderer_would_paint_at_the_size_they_are_drawn()
    {
        var host = new HeadlessHost();
        host.Viewport.SetWindowSize(540, 960);
        var big = new Sprite("t/big", 400, 400, c => c.FillCircle(200, 200, 150, Brush.Solid(Color.Red)));
        var small = new Sprite("t/small", 64, 64, c => c.FillRect(8, 8, 48, 48, Color.Blue));
        var hidden = new Sprite("t/hidden", 64, 64, c => c.FillRect(0, 0, 64, 64, Color.Green));
        // Adds a square image node to the scene; an alpha of 0 gives a node that is present but
        // not visible.
        void Show(string name, Sprite sprite, float size, byte alpha = 255)
        {
            var node = new Node(name) { Position = new Vector2(540, 960), Size = new Vector2(size, size) };
            host.Root.AddChild(node);
            var image = node.AddComponent<Image>();
            image.sprite = sprite;
            image.color = Color.White with { A = alpha };
        }

        // At the window's half scale, 800 becomes 400 window pixels, the sprite's own size, while
        // Small's 64 becomes 32, half its size. The two sprites therefore need different scales.
        Show("Big", big, 800);
        Show("Twice", big, 800);
        Show("Small", small, 64);
        Show("Hidden", hidden, 64, alpha: 0);
        var label = new Node("Label") { Position = new Vector2(540, 300), Size = new Vector2(600, 100) };
        host.Root.AddChild(label);
        var text = label.AddComponent<Text>();
        text.text = "<b>Your</b> turn";
        text.fontSize = 48;

        var list = host.BuildDrawList();
        // Three pictures are expected from five nodes: one for both nodes showing big, one for
        // small and one for the label.
        using var ahead = Prepainted.Paint(list, host.Viewport, _shaper);

        // One each, at the window's half scale; nothing for what is not shown.
        Assert.Equal(3, ahead.Count);
        // Scale comes before offset, and each item's World is multiplied in front of this matrix;
        // another order would give other positions.
        var toWindow = Matrix3x2.CreateScale(host.Viewport.Scale) * Matrix3x2.CreateTranslation(host.Viewport.Offset);
        // Single also requires that the bold and plain parts of the label stay together in one
        // text item.
        var textItem = list.Items.ToArray().Single(i => i.Kind == DrawKind.Text);
        Assert.True(RaylibRenderer.StyleOf(textItem, textItem.World * toWindow, out var style));
        // The lookup key joins the style with the content of the runs, so it must be built here
        // just as the renderer builds it or TakeText finds nothing.
        var textKey = style.KeyFor(RaylibRenderer.SpellContentKey(textItem.Runs!, new System.Text.StringBuilder()).ToString());
        var rasterised = ahead.TakeText(textKey);
        Assert.NotNull(rasterised);
        using (var aheadText = rasterised.Value.Bitmap)
        {
            using var directText = RaylibRenderer.RasterText(_shaper, new SkiaTextMeasurer(_shaper), [], textItem.Runs!, style).Bitmap;
            Assert.Equal(directText.Bytes, aheadText.Bytes);
        }

        // DistinctBy keeps one of the two items that show big, as only one picture was painted for
        // them.
        foreach (var item in list.Items.ToArray().Where(i => i.Sprite is { } s && s != hidden).DistinctBy(i => i.Sprite))
        {
            // The level finds the picture painted ahead, and the scale paints the same one
            // directly for comparison.
            var (level, scale) = RaylibRenderer.SpriteLevel(item.Sprite!, item, item.World * toWindow);
            using var painted = ahead.Take(item.Sprite!.Key, level);
            using var direct = SpriteRaster.Paint(item.Sprite, scale, _shaper);
            Assert.NotNull(painted);
            Assert.Equal(direct.Bytes, painted.Bytes);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Paint_code_works_in_sprite_pixels_whatever_the_scale(float scale)
    {
        // The red square fills the left half, and the circle on the right spans x 55 to 95,
        // exactly the length of the gradient.
        var sprite = new Sprite("t/dot", 100, 50, c =>
        {
            c.FillRect(0, 0, 50, 50, Color.Red);
            c.FillCircle(75, 25, 20, Brush.Linear(new Vector2(55, 0), new Vector2(95, 0), Color.Blue, Color.Green));
        });

        using var bitmap = SpriteRaster.Paint(sprite, scale, _shaper);

        // The padding lies on both sides, so at scale 0.5 the bitmap is 50 + pad wide and 25 + pad
        // high.
        const int pad = 2 * SpriteRaster.PAD;
        Assert.Equal(((int)(100 * scale) + pad, (int)(50 * scale) + pad), (bitmap.Width, bitmap.Height));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
        Assert.Equal(SKColors.Red, At(bitmap, 25, 25, scale));
        // x 60 lies an eighth of the way along the gradient and x 90 seven eighths, so blue must
        // lead at the first and green at the second.
        var left = At(bitmap, 60, 25, scale);
        var right = At(bitmap, 90, 25, scale);
        Assert.True(left.Blue > left.Green && right.Green > right.Blue, $"gradient {left} → {right}");
        // The circle's top edge is at y 5, so this point just above it must stay clear.
        Assert.Equal(0, At(bitmap, 75, 2, scale).Alpha);
    }

    [Fact]
    public void Shadow_falls_outside_the_shape_and_ends_with_clear_shadow()
    {
        var sprite = new Sprite("t/shadow", 100, 100, c =>
        {
            c.SetShadow(Color.Black, 10, 0, 20);
            c.FillRect(30, 10, 40, 40, Color.White);
            c.ClearShadow();
            c.FillRect(2, 80, 10, 10, Color.White);
        });

        using var bitmap = SpriteRaster.Paint(sprite, 1f, _shaper);

        // The square ends at y 50, so what is found at y 55 can only be shadow. The second square
        // ends at y 90, and y 95 below it must be empty because the shadow was cleared first.
        Assert.True(At(bitmap, 50, 55, 1f).Alpha > 40, "no shadow below the shaded square");
        Assert.Equal(0, At(bitmap, 7, 95, 1f).Alpha);
        Assert.Equal(255, At(bitmap, 7, 85, 1f).Alpha);
    }

    [Fact]
    public void Faulty_paint_code_and_unreadable_pictures_give_transparent_pictures()
    {
        // The exception must not leave Paint, which still has to return a bitmap.
        var broken = new Sprite("t/broken", 20, 20, _ => throw new InvalidOperationException("boom"));
        var garbage = new Sprite("t/garbage", [1, 2, 3, 4]);

        using var painted = SpriteRaster.Paint(broken, 1f, _shaper);
        using var decoded = SpriteRaster.Decode(garbage);

        Assert.Equal(0, painted.GetPixel(10, 10).Alpha);
        // Bytes that are no image count as a 1x1 picture, to which the bitmap adds its padding.
        Assert.Equal((1 + 2 * SpriteRaster.PAD, 1 + 2 * SpriteRaster.PAD), (decoded.Width, decoded.Height));
        Assert.Equal((1, 1), (garbage.Width, garbage.Height));
    }

    [Fact]
    public void Encoded_pictures_decode_to_their_size()
    {
        // Unequal sides make swapped width and height show up.
        using var source = new SKBitmap(7, 5);
        source.Erase(SKColors.Orange);
        using var png = source.Encode(SKEncodedImageFormat.Png, 100);
        var sprite = new Sprite("t/png", png.ToArray());

        using var bitmap = SpriteRaster.Decode(sprite);

        Assert.Equal((7, 5), (sprite.Width, sprite.Height));
        Assert.Equal(SKColors.Orange, bitmap.GetPixel(SpriteRaster.PAD + 3, SpriteRaster.PAD + 2));
        Assert.Equal(0, bitmap.GetPixel(0, 0).Alpha);
    }

    /// <summary>
    /// Turns sprite coordinates into a bitmap pixel by scaling, cutting off the fraction and adding
    /// the padding: x 25 at scale 0.5 is read at PAD + 12.
    /// </summary>
    private static SKColor At(SKBitmap bitmap, float x, float y, float scale) =>
        bitmap.GetPixel(SpriteRaster.PAD + (int)(x * scale), SpriteRaster.PAD + (int)(y * scale));
}
