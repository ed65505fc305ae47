using Raylib_cs;
using SkiaSharp;

namespace Tavlix.Desktop;

/// <summary>Saves what the window shows as a PNG file.</summary>
internal static unsafe class Screenshot
{
    /// <summary>
    /// Reads the frame being drawn (call before it is presented) and writes it to
    /// <paramref name="path"/>, through a temporary file so a half-written picture is never left.
    /// </summary>
    public static void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0)
            {
                throw new IOException("The window's picture could not be read.");
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixels = SKImage.FromPixelCopy(info, (nint)image.Data, image.Width * 4)
                ?? throw new IOException("The window's picture could not be copied.");
            using var png = pixels.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new IOException("The window's picture could not be encoded as PNG.");

            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var temporary = path + ".tmp";
            using (var file = File.Create(temporary))
            {
                png.SaveTo(file);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
