/*
 * Builds a PNG in memory from a per-pixel callback, so tests need no image files. Encode lays out
 * the raw rows, compresses them into a single IDAT chunk and frames it between IHDR and IEND.
 * Chunk writes the length, type, data and checksum of each part, and Solid is Encode with a
 * constant colour.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace ZoHost.Engine.Tests.Content;

/// <summary>Writes small RGBA PNG files for tests (rows given top row first, as PNG stores them).</summary>
internal static class TestPng
{
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixelTopDown)
    {
        // Each row is one filter byte plus four bytes per pixel, so a 2 by 3 image takes 3 * (1 +
        // 8) = 27 bytes.
        var raw = new byte[height * (1 + width * 4)];
        int i = 0;
        for (int y = 0; y < height; y++)
        {
            raw[i++] = 0; // filter: none
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixelTopDown(x, y);
                raw[i++] = r; raw[i++] = g; raw[i++] = b; raw[i++] = a;
            }
        }
        using var z = new MemoryStream();
        // The zlib stream must be disposed before z is read, since that writes its last block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);

        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero: standard compression, standard filtering and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type: RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A solid-colour image.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255) =>
        Encode(width, height, (_, _) => (r, g, b, a));

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // The checksum covers the type and the data but not the length, so those two are joined
        // first.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typeAndData));
        s.Write(len);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            // Bitwise CRC-32 with the reflected polynomial, lowest bit first, as PNG requires; the
            // start value and the final inversion belong to the same definition.
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
