using System.Numerics;
using Raylib_cs;
using SkiaSharp;

namespace Tavlix.Desktop.Rendering;

/// <summary>Uploads pictures to the GPU and draws textured quads with any affine transform.</summary>
internal static unsafe class Gpu
{
    private const int RL_QUADS = 0x0007;

    /// <summary>Uploads a premultiplied RGBA bitmap as a filtered texture.</summary>
    public static Texture2D Upload(SKBitmap bitmap)
    {
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.RowBytes != bitmap.Width * 4)
        {
            throw new ArgumentException("Expected a tightly packed RGBA bitmap.", nameof(bitmap));
        }

        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>A new transparent bitmap in the layout <see cref="Upload"/> takes.</summary>
    public static SKBitmap NewBitmap(int width, int height)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        return bitmap;
    }

    /// <summary>
    /// Draws <paramref name="source"/> (texels) of <paramref name="texture"/> onto the quad
    /// tl, tr, br, bl (window pixels). The colour is premultiplied.
    /// </summary>
    public static void Quad(Texture2D texture, Rectangle source, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color premultiplied)
    {
        float w = texture.Width, h = texture.Height;
        var u0 = source.X / w;
        var v0 = source.Y / h;
        var u1 = (source.X + source.Width) / w;
        var v1 = (source.Y + source.Height) / h;

        Rlgl.CheckRenderBatchLimit(4);
        // Begin first: a change of mode resets the batch's texture.
        Rlgl.Begin(RL_QUADS);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(premultiplied.R, premultiplied.G, premultiplied.B, premultiplied.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Fills the quad tl, tr, br, bl with a premultiplied colour.</summary>
    public static void Solid(Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color premultiplied)
    {
        var shapes = Raylib.GetShapesTexture();
        var rect = Raylib.GetShapesTextureRectangle();
        // Sample the middle of the white texel area so filtering never reaches its edge.
        var centre = new Rectangle(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, 0f, 0f);
        Quad(shapes, centre, tl, tr, br, bl, premultiplied);
    }

    /// <summary>
    /// Draws what every frame draws (a filtered picture and a solid fill, blended as
    /// premultiplied colour) into the back buffer, which the first frame clears. A
    /// software GL compiles its shaders for a kind of draw the first time it meets one;
    /// done while the window waits for the game, the first frame need not.
    /// </summary>
    public static void WarmUp()
    {
        // Sizes that are not powers of two, as the pictures' are: the compiled shaders differ.
        var image = Raylib.GenImageColor(3, 3, Color.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Quad(texture, new Rectangle(0, 0, 3, 3), new(0, 0), new(3, 0), new(3, 3), new(0, 3), Color.White);
        Solid(new(0, 0), new(3, 0), new(3, 3), new(0, 3), Color.White);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.UnloadTexture(texture);
    }

    /// <summary>A straight colour with its alpha folded into the channels, for premultiplied blending.</summary>
    public static Color Premultiply(byte r, byte g, byte b, byte a) =>
        new((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), a);
}
