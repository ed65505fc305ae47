/*
 * Holds pixels as one flat RGBA byte array and turns that array into PNG bytes and back. Picture
 * checks sizes and computes offsets; BasicImageCodec works on the array directly. Encoding writes
 * the signature, then IHDR, IDAT and IEND through WriteChunk, which adds each checksum. Decoding
 * runs in stages: gather the chunks, check the header values, inflate the joined IDAT data, undo
 * the row filters, then widen each pixel to four bytes. The codec's only shared state is static
 * data that is not written after initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavlix.Engine;

/// <summary>A decoded picture in memory: RGBA bytes, rows from the top.</summary>
public sealed class Picture
{
    /// <summary>Largest side accepted when decoding, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxSide = 8192;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Rgba { get; }

    public Picture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, MaxSide);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, MaxSide);
        Width = width;
        Height = height;
        // The side limit keeps this product inside an int: 8192 × 8192 × 4 is 268,435,456.
        Rgba = new byte[width * height * 4];
    }

    /// <summary>
    /// The chained constructor checks the size and allocates first, so the length test below works
    /// on a valid size. The bytes are copied, so later changes to the caller's array do not reach
    /// this picture.
    /// </summary>
    public Picture(int width, int height, byte[] rgba) : this(width, height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        Buffer.BlockCopy(rgba, 0, Rgba, 0, rgba.Length);
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        Rgba[i] = c.R;
        Rgba[i + 1] = c.G;
        Rgba[i + 2] = c.B;
        Rgba[i + 3] = c.A;
    }

    private int Index(int x, int y)
    {
        // Casting to uint turns a negative coordinate into a huge one, so one comparison covers
        // both ends. Without the test, x equal to Width would quietly address the first pixel of
        // the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x));
        return (y * Width + x) * 4;
    }

    /// <summary>An independent copy.</summary>
    public Picture Clone() => new(Width, Height, Rgba);

    /// <summary>A copy scaled to the given size with nearest-neighbour sampling (at pixel centres).</summary>
    public Picture ResizeNearest(int width, int height)
    {
        var result = new Picture(width, height);
        for (var y = 0; y < height; y++)
        {
            // Maps the centre of the target row to a source row in whole numbers; long keeps the
            // products from overflowing. Shrinking 4 rows to 2 picks rows 1 and 3, since 1 × 4 / 4
            // = 1 and 3 × 4 / 4 = 3.
            var sy = Math.Min(Height - 1, (int)((2L * y + 1) * Height / (2L * height)));
            for (var x = 0; x < width; x++)
            {
                var sx = Math.Min(Width - 1, (int)((2L * x + 1) * Width / (2L * width)));
                Buffer.BlockCopy(Rgba, (sy * Width + sx) * 4, result.Rgba, (y * width + x) * 4, 4);
            }
        }
        return result;
    }
}

/// <summary>Decodes and encodes pictures. The desktop host may supply one with JPEG support.</summary>
public interface IImageCodec
{
    /// <summary>The picture in PNG or JPEG bytes, or null when they cannot be read.</summary>
    Picture? Decode(byte[] encoded);

    byte[] EncodePng(Picture picture);

    /// <summary>JPEG bytes; a codec without JPEG support may answer with PNG bytes.</summary>
    byte[] EncodeJpeg(Picture picture, int quality = 75);
}

/// <summary>
/// A codec of our own for headless runs: reads 8-bit PNG (grey, RGB, palette, with or
/// without alpha; not interlaced) and writes PNG. It reads no JPEG and writes PNG when
/// asked for JPEG.
/// </summary>
public sealed class BasicImageCodec : IImageCodec
{
    /// <summary>
    /// Static fields initialise in textual order, so this instance exists before Signature and
    /// CrcTable are set; a constructor that used either would find null.
    /// </summary>
    public static readonly BasicImageCodec Instance = new();

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public byte[] EncodeJpeg(Picture picture, int quality = 75) => EncodePng(picture);

    public byte[] EncodePng(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], picture.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        header[10] = 0;
        header[11] = 0;
        header[12] = 0;
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block must end before raw is read: disposing the ZLibStream writes out its
        // last buffered data and the zlib trailer. leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = picture.Width * 4;
            for (var y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(picture.Rgba, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public Picture? Decode(byte[] encoded)
    {
        // Stands outside the try, so a null argument throws, while bytes that cannot be read give
        // null.
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            return DecodePng(encoded);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    private static Picture? DecodePng(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        var pos = 8;
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        // A chunk takes 12 bytes besides its body: length, type and checksum, 4 each. Fewer bytes
        // than that at the end are ignored.
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // 12L makes the sum a long, so a length near the int maximum cannot wrap round and
            // pass the test.
            if (length < 0 || pos + 12L + length > data.Length) return null;
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            pos += 12 + length;
            switch (type)
            {
                case "IHDR":
                    if (length < 13) return null;
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[12] != 0) return null; // interlaced
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks, so the bodies
                    // are joined and inflated together later.
                    idat.Write(body);
                    break;
                case "IEND":
                    pos = data.Length;
                    break;
            }
        }
        // Comes after the loop, so data without an IHDR also ends here, with width still 0. The
        // side limit must be checked before the buffers below are sized from these values.
        if (width <= 0 || height <= 0 || width > Picture.MaxSide || height > Picture.MaxSide || bitDepth != 8) return null;
        // With 8-bit samples the channel count is also the bytes per pixel, which the filters use
        // as the distance to the pixel on the left. 0 marks a colour type that is refused.
        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (channels == 0 || (colorType == 3 && palette is null)) return null;

        var stride = width * channels;
        // Each inflated row starts with a filter byte. A 2 × 2 RGB picture has a stride of 6, so
        // raw holds 14 bytes and pixels 12.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until raw is full; 0
            // means the stream ended early.
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0) return null; // too short
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (var i = 0; i < stride; i++)
            {
                // a, b and c are the same channel of the pixels to the left, above and above left,
                // or 0 beyond the edge. They come from bytes already restored, so rows must run
                // downwards and bytes left to right.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                var v = src[i];
                // The byte casts wrap modulo 256, as PNG filters require: 200 + 100 gives 44. The
                // average in filter 3 is taken on ints before that, so 200 and 100 average to 150.
                row[i] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + a),
                    2 => (byte)(v + b),
                    3 => (byte)(v + ((a + b) >> 1)),
                    4 => (byte)(v + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("Unknown PNG filter."),
                };
            }
        }

        var picture = new Picture(width, height);
        var rgba = picture.Rgba;
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            var d = p * 4;
            switch (colorType)
            {
                case 0:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = 255;
                    break;
                case 2:
                    rgba[d] = pixels[s];
                    rgba[d + 1] = pixels[s + 1];
                    rgba[d + 2] = pixels[s + 2];
                    rgba[d + 3] = 255;
                    break;
                case 3:
                    var idx = pixels[s];
                    // The last byte of the entry must exist: index 3 reads bytes 9 to 11, so it
                    // needs a palette of at least 12 bytes.
                    if (idx * 3 + 2 >= palette!.Length) return null;
                    rgba[d] = palette[idx * 3];
                    rgba[d + 1] = palette[idx * 3 + 1];
                    rgba[d + 2] = palette[idx * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[d + 3] = paletteAlpha is not null && idx < paletteAlpha.Length ? paletteAlpha[idx] : (byte)255;
                    break;
                case 4:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = pixels[s + 1];
                    break;
                // Only colour type 6 gets here, as unknown types were refused above; its bytes are
                // already in RGBA order.
                default:
                    Buffer.BlockCopy(pixels, s, rgba, d, 4);
                    break;
            }
        }
        return picture;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b − c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        output.Write(typeBytes);
        output.Write(body);
        // The checksum covers type and body but not the length. Crc takes the running value, so
        // the two spans chain as if joined; an empty body, as in IEND, leaves it unchanged.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Precomputes the CRC-32 remainder of each byte value, so Crc handles a byte per lookup
    /// instead of eight bit steps. Entry 128 shifts down to 1 in seven steps, and the eighth yields
    /// 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
