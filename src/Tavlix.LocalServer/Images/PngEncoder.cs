/*
 * Encodes a pixel buffer as a complete PNG in memory. Encode writes the signature, then the
 * header, one compressed data chunk and the end chunk, in the order the format demands. WriteChunk
 * frames each of them with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tavlix.LocalServer.Images;

/// <summary>Writes 8-bit RGBA pictures as PNG files.</summary>
internal static class PngEncoder
{
    private static readonly uint[] CRC_TABLE = BuildCrcTable();

    public static byte[] Encode(int m_width, int m_height, byte[] m_rgba)
    {
        // Rows are cut out by offset below, so the buffer must hold exactly four bytes per pixel.
        if (m_rgba.Length != m_width * m_height * 4) throw new ArgumentException("Pixel buffer size does not match the picture.", nameof(m_rgba));
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), m_width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), m_height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, because that writes its last bytes;
            // leaveOpen keeps the memory stream usable afterwards.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = m_width * 4;
                for (int y = 0; y < m_height; y++)
                {
                    // Each row starts with its filter type, so a row of 2 pixels takes 9 bytes
                    // before compression.
                    zlib.WriteByte(0); // no filter
                    zlib.Write(m_rgba, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream m_output, string m_type, byte[] m_data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, m_data.Length);
        m_output.Write(word);
        byte[] type = Encoding.ASCII.GetBytes(m_type);
        m_output.Write(type);
        m_output.Write(m_data);
        // The checksum covers type and data but not the length, and is inverted at the start and
        // the end.
        uint crc = 0xFFFFFFFFu;
        crc = Update(crc, type);
        crc = Update(crc, m_data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        m_output.Write(word);
    }

    private static uint Update(uint m_crc, byte[] m_bytes)
    {
        foreach (byte b in m_bytes)
        {
            m_crc = CRC_TABLE[(m_crc ^ b) & 0xFF] ^ (m_crc >> 8);
        }
        return m_crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Handles one bit per pass. For n = 128, seven plain shifts leave 1, and the
                // eighth pass gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
