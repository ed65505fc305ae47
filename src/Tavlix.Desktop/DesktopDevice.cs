using System.Collections.Concurrent;
using Raylib_cs;
using SkiaSharp;
using Tavlix.Engine;

namespace Tavlix.Desktop;

/// <summary>
/// The phone services the window stands in for: the clipboard, files
/// dropped on the window, and where the window is (for the web view's window). The game asks from its own thread; the window's
/// thread does the Raylib calls between frames (<see cref="Pump"/>).
/// </summary>
internal sealed class DesktopDevice : IClipboard
{
    private readonly GameHost _host;
    private readonly ConcurrentQueue<string> _clipboard = new();
    private long _windowPosition;

    public DesktopDevice(GameHost m_host)
    {
        _host = m_host;
        m_host.Services.Set<IClipboard>(this);
    }

    public void SetText(string m_text) => _clipboard.Enqueue(m_text ?? "");

    /// <summary>Where the window's drawing area is on the screen, in pixels, as of the last frame (read from any thread).</summary>
    public System.Numerics.Vector2 WindowPosition
    {
        get
        {
            var packed = Interlocked.Read(ref _windowPosition);
            return new System.Numerics.Vector2((int)(packed >> 32), (int)packed);
        }
    }

    /// <summary>On the window's thread: writes the clipboard and hands dropped files to the game.</summary>
    public void Pump()
    {
        var position = Raylib.GetWindowPosition();
        Interlocked.Exchange(ref _windowPosition, ((long)(int)position.X << 32) | (uint)(int)position.Y);
        string? last = null;
        while (_clipboard.TryDequeue(out var text))
        {
            last = text;
        }
        if (last is not null)
        {
            Raylib.SetClipboardText(last);
        }
        if (!Raylib.IsFileDropped())
        {
            return;
        }
        var paths = new List<string>();
        unsafe
        {
            var files = Raylib.LoadDroppedFiles();
            try
            {
                for (var i = 0; i < files.Count; i++)
                {
                    if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)files.Paths[i]) is { Length: > 0 } path)
                    {
                        paths.Add(path);
                    }
                }
            }
            finally
            {
                Raylib.UnloadDroppedFiles(files);
            }
        }
        var host = _host;
        host.MainThread.Post(() => DroppedFiles.Of(host).Raise(paths));
    }
}

/// <summary>Pictures decoded and encoded by Skia: PNG of any depth, JPEG, and the rest Skia reads.</summary>
internal sealed class SkiaImageCodec : IImageCodec
{
    public static readonly SkiaImageCodec Instance = new();

    public Picture? Decode(byte[] m_encoded)
    {
        if (m_encoded is not { Length: > 0 })
        {
            return null;
        }
        // Skia throws on data it does not recognise; its codec says so with null.
        using var data = SKData.CreateCopy(m_encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            return null;
        }
        using var decoded = SKBitmap.Decode(codec);
        if (decoded is null || decoded.Width <= 0 || decoded.Height <= 0 || decoded.Width > Picture.MaxSide || decoded.Height > Picture.MaxSide)
        {
            return null;
        }
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var rgba = new SKBitmap(info);
        if (!decoded.CopyTo(rgba, SKColorType.Rgba8888))
        {
            using var canvas = new SKCanvas(rgba);
            using var image = SKImage.FromBitmap(decoded);
            canvas.Clear(SKColors.Transparent);
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
        }
        return new Picture(rgba.Width, rgba.Height, rgba.Bytes);
    }

    public byte[] EncodePng(Picture m_picture) => Encode(m_picture, SKEncodedImageFormat.Png, 100);

    public byte[] EncodeJpeg(Picture m_picture, int m_quality = 75) => Encode(m_picture, SKEncodedImageFormat.Jpeg, Math.Clamp(m_quality, 1, 100));

    private static byte[] Encode(Picture m_picture, SKEncodedImageFormat m_format, int m_quality)
    {
        ArgumentNullException.ThrowIfNull(m_picture);
        var info = new SKImageInfo(m_picture.Width, m_picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, m_picture.Rgba);
        using var data = image.Encode(m_format, m_quality);
        return data.ToArray();
    }
}
