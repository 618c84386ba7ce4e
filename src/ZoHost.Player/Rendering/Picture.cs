namespace ZoHost.Player;

/// <summary>
/// One drawn frame as the screen shows it: opaque RGBA bytes, top row first (as image files
/// store them), from either renderer.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"a {width}x{height} picture needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> counted from the bottom, as screen positions are.</summary>
    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Writes the picture as a PNG file, making its folder.</summary>
    public void SavePng(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var info = new SkiaSharp.SKImageInfo(Width, Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        using var image = SkiaSharp.SKImage.FromPixelCopy(info, Rgba, Width * 4)
            ?? throw new InvalidOperationException($"a {Width}x{Height} picture could not be encoded");
        using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }

    /// <summary>The screen is opaque: whatever alpha the drawing left is dropped.</summary>
    internal static void MakeOpaque(Span<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
    }
}
