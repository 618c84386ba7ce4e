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
        for (int i = 0; i < source.Length; i += 4)
        {
            int a = source[i + 3];
            into[i] = Scale(source[i], a);
            into[i + 1] = Scale(source[i + 1], a);
            into[i + 2] = Scale(source[i + 2], a);
            into[i + 3] = (byte)a;
        }
    }

    // c·a/255, rounded, without a division.
    private static byte Scale(int c, int a)
    {
        int t = c * a + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }
}
