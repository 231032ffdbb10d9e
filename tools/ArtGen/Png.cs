/*
 * Encodes RGBA bytes, top row first, as a PNG file. Write filters and compresses the rows in
 * memory, because a chunk's length precedes its data, then sends the header, pixels and end marker
 * through Chunk, which frames each with a length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tubrio.Tools.ArtGen;

/// <summary>Writes 8-bit RGBA PNGs; the same pixels always give the same bytes.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeTable();

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, or the end of the stream would be
        // missing; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[width * 4 + 1];
            // Starts as zeros, which is what a PNG decoder assumes lies above the first row.
            var prev = new byte[width * 4];
            for (var y = 0; y < height; y++)
            {
                // Filter "up" suits the smooth gradients drawn here.
                row[0] = 2;
                for (var i = 0; i < width * 4; i++)
                {
                    var v = rgba[y * width * 4 + i];
                    // The difference wraps modulo 256: 10 below 250 is stored as 16, and the
                    // decoder's addition wraps back to 10.
                    row[i + 1] = (byte)(v - prev[i]);
                    prev[i] = v;
                }

                z.Write(row);
            }
        }

        using var f = File.Create(path);
        f.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        // Colour type 6 is RGBA. The three bytes left at zero select the standard compression and
        // filtering, without interlacing.
        ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so the running value is carried
        // from one call into the next and inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, head), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
