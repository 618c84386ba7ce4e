using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// A texture's pixels with alpha multiplied into red, green and blue, as both renderers blend
/// them: filtering straight-alpha pixels would pull the colour of transparent neighbours
/// (usually black) into the edges of every sprite.
/// </summary>
public static class PremultipliedPixels
{
    /// <summary>Fills <paramref name="into"/> (width × height × 4 bytes, bottom row first) from <paramref name="texture"/>.</summary>
    public static void Copy(Texture2D texture, Span<byte> into)
    {
        var source = texture.rawData;
        if (into.Length != source.Length) throw new ArgumentException($"{texture.name}: {source.Length} bytes of pixels need as many, not {into.Length}", nameof(into));
        // Pixels as little-endian RGBA words: alpha is the top byte. Opaque pixels, eight at a
        // time where they come so, are copied as they are (c·255/255 is c).
        var from = MemoryMarshal.Cast<byte, uint>(source);
        var to = MemoryMarshal.Cast<byte, uint>(into);
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var alpha = Vector256.Create(0xff000000u);
            for (; i + Vector256<uint>.Count <= from.Length; i += Vector256<uint>.Count)
            {
                var v = Vector256.Create(from.Slice(i, Vector256<uint>.Count));
                if (Vector256.EqualsAll(v & alpha, alpha)) v.CopyTo(to[i..]);
                else
                    for (int j = i; j < i + Vector256<uint>.Count; j++) to[j] = Premultiply(from[j]);
            }
        }
        for (; i < from.Length; i++) to[i] = Premultiply(from[i]);
    }

    private static uint Premultiply(uint p)
    {
        uint a = p >> 24;
        return a switch
        {
            255 => p,
            0 => 0,
            _ => Scale((int)(p & 0xff), (int)a) | (uint)Scale((int)(p >> 8 & 0xff), (int)a) << 8 | (uint)Scale((int)(p >> 16 & 0xff), (int)a) << 16 | a << 24,
        };
    }

    // c·a/255, rounded, without a division.
    private static byte Scale(int c, int a)
    {
        int t = c * a + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }
}
